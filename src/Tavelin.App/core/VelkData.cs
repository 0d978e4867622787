using Tavelin.App.shell;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.core;

/// <summary>
/// All process-wide state of the application and the operations of the core model. One instance per running
/// application, held by the persistent object "_VelkData" and reached through the host, so that two
/// applications in one process (tests) never share state. The operations live in the partial files beside this.
/// </summary>
public sealed partial class VelkData : Component
{
    // ---- limits and build constants ----
    public bool IsPressureTest = false;
    public int MaxBookNumber = 13;
    public int MaxOpenResBookNumber = 13;
    public int MaxFreeStudyNumberBeforeEdit = 3;
    public int PlayVideoMaxTime = 300;
    public int MaxForceStudyNumber = 9;
    public int MaxForceReviewNumber = 5;
    public int MaxShouldReviewNumber = 40;
    public int SendVerificationCodeWaitTime = 60;
    public int MyPackageMaxNumber = 100;
    public int MaxReservedNumber = 0;
    public int Version = 20139;
    public string ProduceName = "Tavelin";
    public string MainChannel = "";
    public int MaxSkipNumber = 100;
    public int VoiceCheckPassingScore = 40;
    public int ShareImageInfoX = 600;
    public int ShareImageInfoY = 1300;
    public int ShareImageInfoSize = 256;

    // ---- central records and lists ----
    public bool DataInitFinish = false;
    public VelkConfig AllConfig;
    public VelkClientInfo AllClientInfo = new();
    public List<VelkCharacterData> MyCharacterList = new();
    public List<VelkCharacterData> MyStatusList = new();
    public List<bool> MyBookList = new();
    public List<PictureBookOneBook> MyPictureBookList = new();
    public List<Tavelin.Engine.Content.AssetPackage?> MyPackageList = new();
    public List<Tavelin.App.exam.VelkExamData> MyExamList = new();

    // ---- score ----
    public int UserScore = 0;
    public int UserChange = 0;
    public bool isLoadUserScoreFromFile = false;

    // ---- current study ----
    public int CurrentStudyCharacterIndex = 0;
    public int CurrentStudyABFileNumber = 1;
    public int CurrentStudyBookNumber = 1;
    public int CurrentStudyPictureBookIndex = 0;
    public int DoStudyNextCharacterIndex = -1;
    public int LastCorrectAnswer = 1;
    public int LastOtherAnswerRandNumber = 0;
    public bool DoingUnitExam = false;
    public int UnitExamWrongTimes = 0;
    public bool IsReadExamPass = false;
    public bool IsStudyOrExam = true;
    public long PlayMissonFinishTime = 0;

    // ---- review scheduling ----
    public bool DoingForceStudy = false;
    public bool DoingForceReview = false;
    public bool DoingShouldReview = true;
    public string TodayShouldReviewCharacterList = "";

    // ---- daily limit ----
    public bool IsExceedMaxStduyNumberToday = false;
    public int MaxStduyNumberTodayValue = 0;
    public string MaxStduyNumberTodayNotice = "超过当日汉字最大学习个数30个！";
    public string NeedEditInfoNotice = "请填写用户信息后再继续使用！";

    // ---- pronunciation check ----
    public bool isRecordAudioPermissionOK = true;
    public bool IsPermitVoiceCheck = true;
    public bool IsVoiceCheckFinish = false;
    public bool IsVoiceCheckCorrect = false;

    // ---- time ----
    public static readonly DateTime BeginTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public long AppStartTime = 0;
    public long ServerTime = 0;

    // ---- server-provided settings ----
    public string ServerNotice = "";
    public string ServerConfig = "";
    public string isOpenShare = "1";
    public string isDisplayCustomerService = "1";
    public string isDisplayCustomerJumpType = "1";
    public string GiftOption = "123456";
    public string NoWeixinJumpUrl = "";

    // ---- screen navigation ----
    public int SceneOptionDisplayPage = 1;
    public string JumpSceneNameAfterPasswordGiveup = "";
    public string JumpSceneNameAfterPasswordCorrect = "";
    public string JumpSceneNameAfterOption = "";
    public string JumpSceneNameAfterTimeout = "";
    public string JumpSceneNameAfterLogin = "";
    /// <summary>Where the load screen goes once, instead of home, after a sign-in asked from a screen that needs the account.</summary>
    public string JumpSceneNameAfterLoad = "";
    public string JumpSceneNameAfterRegister = "";
    public string JumpSceneNameAfterResetPassword = "";
    public string JumpSceneNameAfterInfo = "";
    public string JumpSceneNameAfterUserCenter = "";
    public string JumpSceneNameAfterOrder = "";
    /// <summary>Screen the learning report returns to.</summary>
    public string JumpSceneNameAfterReport = "";
    public bool isJumpCurr = false;
    public bool IsShowSelectNotice = false;
    public long LastShowSelectNoticeTime = 0;

    // ---- startup sequence ----
    public bool AgreeUserAndPrivacy = false;
    public bool DoCopyAbFile001 = false;
    public bool DoCopyAbFile002 = false;
    public bool IsStartAllProcess = false;
    public bool IsStartCheckVersion = false;
    public bool IsStartLogin = false;
    public bool IsStartGetOption = false;
    public bool IsStartPutOption = false;
    public bool IsStartGetLearned = false;
    public bool IsStartPutLearned = false;
    public bool IsStartRun = false;
    public bool IsNoticeError = true;
    public long TimeCheckVersion = 0;
    public long TimeLogin = 0;
    public long TimeGetScore = 0;
    public long TimePutScore = 0;
    public long TimeGetOption = 0;
    public long TimePutOption = 0;
    public long TimeGetLearned = 0;
    public long TimePutLearned = 0;

    // ---- login state and synchronisation ----
    public int LoginType = 0;
    public int MyUserID = 0;
    public string MyLoginToken = "";
    public bool IsNetWorkGood = true;
    public string NetWorkMessage = "";
    public bool IsLoginSucess = false;
    public string UserNameRecent = "";
    public bool IsNeedPutOption = false;
    public bool IsNeedPutLearned = false;
    public string NeedPutLearnedText = "";

    // ---- error reporting ----
    public string ExceptionInfo = "";
    public long ExceptionInfoLastSendTime = 0;

    // ---- audio and persistent objects ----
    public AudioPlayer? MyAudioSource;
    public AudioPlayer? BGAudioSource;
    public AudioClip? BGAudioClip;
    public string BGAudioPath = "";
    public AudioPlayer? BtnClickSource;
    public AudioClip? BtnClickClip;
    public long BtnClickLastTime = 0;
    public TimeSumModule? TimeSumModule;
    public WechatCallback? wechatCallback;

    public VelkData()
    {
        AllConfig = new VelkConfig(this);
    }

    /// <summary>The application's settings (server address, keys) from the settings file or the environment.</summary>
    public AppSettings Settings { get; private set; } = AppSettings.Empty;

    /// <summary>The ranges every number from the server or a settings file is checked against.</summary>
    public ValueRanges Ranges { get; private set; } = new(new Tavelin.Engine.Services.MemoryLog());

    /// <summary>Whether the user has been told that the learning records were damaged or cannot be saved.</summary>
    public bool IsStoreProblemTold;

    /// <summary>The random source of every draw the rules make; tests fix it.</summary>
    public IRandomSource Random { get; set; } = new SystemRandomSource();

    /// <summary>The host bridge to the phone-side services (WeChat, permissions, toast, sharing).</summary>
    public IHostBridge HostBridge { get; set; } = NullHostBridge.Instance;

    public override void Awake()
    {
        Ranges = new ValueRanges(Host.Log);
        Settings = AppSettings.From(Host.Services.AppSettings, Ranges);
        if (Settings.RandomSeed is { } seed) Random = new SystemRandomSource(seed);
        NoWeixinJumpUrl = Settings.WebHost.TrimEnd('/') + "/app/jump/JumpCustomerService.php";
    }

    /// <summary>
    /// The single instance of this application: finds it on the host or creates the persistent objects
    /// "_VelkData", "_TimeSum", "AndroidManager" and "sliderClose", then sets up the players.
    /// </summary>
    public static VelkData Instance(GameHost host)
    {
        var existing = host.Persistent.Find("_VelkData")?.GetComponent<VelkData>();
        if (existing != null) return existing;
        var data = host.CreatePersistent("_VelkData").AddComponent<VelkData>();
        data.TimeSumModule = host.CreatePersistent("_TimeSum").AddComponent<TimeSumModule>();
        data.wechatCallback = host.CreatePersistent("AndroidManager").AddComponent<WechatCallback>();
        host.CreatePersistent("sliderClose").AddComponent<ExitTouch>();
        data.DataInit();
        return data;
    }

    /// <summary>Creates the three players once: voices and effects, background music (looping), clicks.</summary>
    public void DataInit()
    {
        if (DataInitFinish) return;
        try
        {
            MyAudioSource = Host.Audio.CreatePlayer();
            BGAudioSource = Host.Audio.CreatePlayer();
            BGAudioSource.Loop = true;
            BtnClickSource = Host.Audio.CreatePlayer();
            DataInitFinish = true;
        }
        catch (Exception ex)
        {
            MyErrorException("VelkData401", ex);
        }
    }

    /// <summary>Start hook: makes sure the persistent objects exist before any screen logic needs them.</summary>
    public static void AppInit(GameHost host)
    {
        try { Instance(host); }
        catch (Exception ex) { host.Log.Error("VelkData254 " + ex.Message); }
    }
}
