/*
 * Drives the Read step as a chain of deadlines and flags polled by Update. Start looks up the
 * nodes, wires the buttons and sets the first deadlines. Update then hides the transition, and
 * RunAttempt moves from stage to stage, each one arming the next by storing a time or raising a
 * flag. A failed judgement arms the first stage again, while Pass stops the attempts and starts
 * the reward and the jump to the next step. The audio player, the permission flag and the
 * evaluation flags live in Data, so they are reset or restored here around each use.
 */
using System.Globalization;
using Tavelin.App.core;
using Tavelin.App.learn.common;
using Tavelin.App.learn.pronunciation;
using Tavelin.App.shell;
using Tavelin.Engine.Audio;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.read;

/// <summary>
/// The Read step "SceneRead": a prompt, the character said by the model voice, two seconds of the child's
/// recording played back while the evaluator scores it, then praise or another try. The third try always
/// passes, and so does an evaluation that is off, late or failed, so the child is never stuck here.
/// </summary>
public sealed class ScriptSceneRead : ScriptScene
{
    public const string SceneName = "SceneRead";
    public const string StepName = "read";
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";
    public const string RefuseTimeKey = "___RefuseTimeRecordAudio";
    public const string PermissionRequestText = "判断读音是否正确，需要麦克风权限。请您确认授权，否则无法使用该功能！";
    public const string NoMicrophoneText = "没有找到麦克风，跟着读一读，也可以继续学习。";
    public const string NoPermissionText = "没有麦克风权限，不能录音。可以点右边的箭头继续学习。";
    /// <summary>A refused permission is not asked again for twelve hours.</summary>
    public const long RefusalQuietSeconds = 43200;
    /// <summary>
    /// Node paths are looked up from the scene root. StepReward passes paths without this prefix,
    /// and the delegate given to Bind adds it.
    /// </summary>
    private const string Root = "Canvas/";

    public PauseTimer pauseTimer = new();
    public int RecordTime = 2;
    public int samplingRate = 16000;
    public int MaxReadNumber = 3;
    /// <summary>
    /// Number of the attempt in progress, starting at 1. It is raised just before judgement, so a
    /// value above MaxReadNumber there means the last attempt has been made.
    /// </summary>
    public int ReadCounter = 1;
    public bool IsFinishAll;
    public bool isAlreadyGetDevices, isHaveMicroPhone;
    public string device = "";
    /// <summary>
    /// Deadlines in seconds of effective time, where 0 means nothing is pending. Each is cleared
    /// when its stage runs, so the stage fires once.
    /// </summary>
    public long StartNoticeTime, StartTeachTime, StartRecordTime, StartPlayTime, StartVoiceCheckTime;
    /// <summary>
    /// Raised when a sound or recording has been started, and lowered when its end is seen. The end
    /// then sets the deadline of the following stage.
    /// </summary>
    public bool IsStartNotice, IsStartTeach, IsStartReord, IsStartPlay;
    public long HideRewordTime, JumpNextTime, HideTransitionTime, DisplayNextAndPreviousTime;
    public string nextSceneName = "";
    public string previousSceneName = "";

    private VelkCharacterData _character = new();
    private int _package;
    private StepReward? _reward;
    private AnounceCheck? _check;
    private Node? _next, _previous, _repeat, _microphone, _transition, _pause, _resume, _notice, _rewardSpine, _rewardFail;
    private Label? _textName, _textPronunciation, _textNotice;

    public bool isInAnimation => _reward?.isInAnimation ?? false;
    public AnounceCheck? Check => _check;

    private IMicrophone Microphone => Host.Microphone;

    public override void Start() => Guard("ScriptSceneRead80", () =>
    {
        Data.MySceneInit();
        Data.IsReadExamPass = false;
        RecordTime = 2;
        IsFinishAll = false;
        MaxReadNumber = 3;
        ReadCounter = 1;
        // An index outside the list keeps the empty character created with the field, so the step
        // still opens.
        var index = Data.CurrentStudyCharacterIndex;
        if (index >= 0 && index < Data.MyCharacterList.Count) _character = Data.MyCharacterList[index];
        _package = Data.CurrentStudyABFileNumber;
        _check = new AnounceCheck(Host);

        _next = FindObject(Root + "ButtonNext");
        _previous = FindObject(Root + "ButtonPrevious");
        _microphone = FindObject(Root + "ButtonMicrophone");
        _repeat = FindObject(Root + "ButtonRepeat");
        _transition = FindObject(Root + "SpineTransition");
        _pause = FindObject(Root + "ButtonPause");
        _resume = FindObject(Root + "ButtonResume");
        _notice = FindObject(Root + "TextNotice");
        _rewardSpine = FindObject(Root + "ButtonReward/SpineReward");
        _rewardFail = FindObject(Root + "ButtonReward/ButtonMissonFail");
        _textName = Bind<Label>(Root + "ButtonName/TextName");
        _textPronunciation = Bind<Label>(Root + "ButtonPronunciation/TextPronunciation");
        _textNotice = Bind<Label>(Root + "TextNotice");
        _reward = FindObject("Canvas")?.GetComponent<StepReward>();
        _reward?.Bind(path => FindObject(Root + path));

        BindButton(Root + "ButtonReturn", "ScriptSceneRead120", () => Data.MyLoadScene("SceneHundredCharacters"));
        BindButton(Root + "ButtonNext", "ScriptSceneRead121", OnClickNext);
        BindButton(Root + "ButtonPrevious", "ScriptSceneRead122", OnClickPrevious);
        BindButton(Root + "ButtonRepeat", "ScriptSceneRead123", () => Data.MyPlaySoundFromAB(Id() + "Name", _package));
        BindButton(Root + "ButtonReward", "ScriptSceneRead126", OnClickReward);
        BindButton(Root + "ButtonMainPage", "ScriptSceneRead127", () => Data.MyLoadScene("SceneHundredCharacters"));
        // Despite the node's name, this button moves on to the next character.
        BindButton(Root + "ButtonShare", "ScriptSceneRead128", Data.DoStudyNextCharacter);
        BindButton(Root + "ButtonPause", "ScriptSceneRead129", Pause);
        BindButton(Root + "ButtonResume", "ScriptSceneRead130", Resume);

        SetActive(false, _next, _previous, _repeat, _microphone, _resume, _notice, FindObject(Root + "RewardBG"), FindObject(Root + "ButtonReward"),
            FindObject(Root + "ButtonMissonFinish"), FindObject(Root + "ButtonMainPage"), FindObject(Root + "ButtonShare"));
        SetActive(true, _pause);
        if (_textName != null) _textName.Text = _character.Name;
        if (_textPronunciation != null) _textPronunciation.Text = _character.Pronunciation;

        var now = Data.GetTimeStamp();
        // Due compares strictly, so with whole seconds the transition goes at now + 3 and the
        // arrows are decided at now + 6. The earliest playback is at now + 7, so nextSceneName is
        // filled before Pass needs it.
        HideTransitionTime = now + 2;
        DisplayNextAndPreviousTime = now + 5;
        AskPermission(now);
    });

    private void AskPermission(long now)
    {
        // Any answer other than a boolean true, null included, counts as not granted.
        if (Data.HostBridge.Call("CheckPermission", "currentActivity", RecordAudioPermission) is true)
        {
            Data.isRecordAudioPermissionOK = true;
            return;
        }
        Data.isRecordAudioPermissionOK = false;
        // A missing or unreadable refusal time becomes 0, which lies far enough back for the
        // question to be asked.
        var refused = long.TryParse(Host.Settings.GetString(RefuseTimeKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        // With a refusal stored at 1000000, nothing is asked until the clock reaches 1043200.
        if (refused + RefusalQuietSeconds > now) return;
        // The answer is not awaited. Update reads Data.isRecordAudioPermissionOK each frame and
        // goes on once it turns true.
        Data.HostBridge.Call("RequestPermissionByName", "currentActivity", RecordAudioPermission, true, PermissionRequestText);
    }

    private string Id() => _character.ID.ToString(CultureInfo.InvariantCulture);

    /// <summary>The effective time: the clock less the whole seconds spent paused.</summary>
    public long EffectiveTime() => Data.GetTimeStamp() - (long)pauseTimer.Time;

    /// <summary>
    /// True once the effective time has passed the deadline, not when it equals it. A stage armed
    /// with the current second therefore runs in the next second at the earliest: armed at 100, it
    /// runs at 101.
    /// </summary>
    private static bool Due(long time, long effective) => time > 0 && time < effective;

    public override void Update(float deltaTime)
    {
        try
        {
            // While paused only the timer grows, and EffectiveTime subtracts it, so pending
            // deadlines move back by the pause. A deadline of 105 with 7.6 s paused is due when
            // the clock shows 113, since 113 - 7 = 106.
            if (pauseTimer.IsPaused)
            {
                pauseTimer.Accumulative(deltaTime);
                return;
            }
            var e = EffectiveTime();

            if (Due(Data.PlayMissonFinishTime, e))
            {
                Data.PlayMissonFinishTime = 0;
                Data.MyPlaySoundFromResources(Data.IsStudyOrExam ? "Sounds/Normal/MissonFinishStudy" : "Sounds/Normal/MissonFinishExam");
            }
            if (Due(DisplayNextAndPreviousTime, e))
            {
                DisplayNextAndPreviousTime = 0;
                // An empty name means there is no step in that direction. It hides the arrow, and
                // an empty nextSceneName also marks this as the last step for the reward.
                Data.MyGetNextAndPreviousScene(SceneName, out nextSceneName, out previousSceneName);
                SetActive(nextSceneName.Length > 0, _next);
                SetActive(previousSceneName.Length > 0, _previous);
            }
            if (Due(HideTransitionTime, e) && Data.MyPlayIsFinished())
            {
                SetActive(false, _transition);
                // Without permission this stays pending: the step waits until the answer grants it.
                if (Data.isRecordAudioPermissionOK)
                {
                    HideTransitionTime = 0;
                    ShowNotice("");
                    // The device is looked up once, and only after permission is granted. Without
                    // a microphone the attempt still runs, just with no recording.
                    if (!isAlreadyGetDevices)
                    {
                        isAlreadyGetDevices = true;
                        isHaveMicroPhone = Microphone.IsAvailable;
                        device = isHaveMicroPhone ? "default" : "";
                        if (!isHaveMicroPhone) ShowNotice(NoMicrophoneText);
                    }
                    StartNoticeTime = e;
                }
                else ShowNotice(NoPermissionText);
            }
            if (!IsFinishAll) RunAttempt(e);
            if (Due(HideRewordTime, e) && Data.MyPlayIsFinished())
            {
                OnClickReward();
                // Set after OnClickReward has cleared HideRewordTime, so this block runs once. The
                // jump comes at e + 3 at the earliest, and waits for any sound to end.
                JumpNextTime = e + 2;
            }
            if (Due(JumpNextTime, e) && Data.MyPlayIsFinished())
            {
                JumpNextTime = 0;
                OnClickNext();
            }
            // Advance has to stay on the left of the name check, because it moves the reward on
            // and must run in each unpaused frame, whether or not a next step exists.
            if (_reward != null && _reward.Advance(deltaTime) && nextSceneName.Length == 0) _reward.StudyFinish();
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneRead300", ex); }
    }

    /// <summary>One attempt: prompt, model voice, recording, playback with evaluation, judgement.</summary>
    private void RunAttempt(long e)
    {
        if (Due(StartNoticeTime, e))
        {
            StartNoticeTime = 0;
            // The first attempt has its own prompt; later attempts share the second one.
            Data.MyPlaySoundFromResources(ReadCounter == 1 ? "Sounds/SceneRead/Notice001" : "Sounds/SceneRead/Notice002");
            IsStartNotice = true;
        }
        if (IsStartNotice && Data.MyPlayIsFinished())
        {
            IsStartNotice = false;
            StartTeachTime = e;
        }
        if (Due(StartTeachTime, e))
        {
            StartTeachTime = 0;
            if (_textName != null) _textName.Text = _character.Name;
            if (_textPronunciation != null) _textPronunciation.Text = _character.Pronunciation;
            Data.MyPlaySoundFromAB(Id() + "Name", _package);
            SetActive(true, _repeat);
            IsStartTeach = true;
        }
        if (IsStartTeach && Data.MyPlayIsFinished())
        {
            IsStartTeach = false;
            StartRecordTime = e;
        }
        if (Due(StartRecordTime, e))
        {
            SetActive(true, _microphone);
            StartRecordTime = 0;
            StartRecording();
            IsStartReord = true;
        }
        // The recording ends by itself after RecordTime seconds, and this notices it. Without a
        // microphone the condition holds at once, so the stage is passed in the same frame.
        if (IsStartReord && !(isHaveMicroPhone && Microphone.IsRecording))
        {
            IsStartReord = false;
            SetActive(false, _microphone);
            StartPlayTime = e;
        }
        if (Due(StartPlayTime, e))
        {
            StartPlayTime = 0;
            OnClickPlay();
            IsStartPlay = true;
        }
        if (IsStartPlay && Data.MyPlayIsFinished())
        {
            IsStartPlay = false;
            // One second more than the other stages, so the evaluation has extra time to answer
            // after the playback ends.
            StartVoiceCheckTime = e + 1;
        }
        if (Due(StartVoiceCheckTime, e))
        {
            StartVoiceCheckTime = 0;
            ReadCounter++;
            // With three attempts the counter goes 1 to 2, 2 to 3 and 3 to 4, and 4 > 3 passes
            // whatever the score says. Before that, only a finished evaluation with a wrong result
            // leads to another try.
            if (ReadCounter > MaxReadNumber) Pass(e);
            else if (Data.IsVoiceCheckFinish && !Data.IsVoiceCheckCorrect)
            {
                Data.MyPlaySoundFromResources("Sounds/SceneRead/Wrong");
                StartNoticeTime = e;
            }
            else Pass(e);
        }
    }

    private void StartRecording()
    {
        if (!isHaveMicroPhone) return;
        var player = Data.MyAudioSource;
        // Ends any earlier recording before a new one starts.
        Microphone.End();
        if (player != null)
        {
            player.Stop();
            player.Loop = false;
            // Muted so the recording is not heard while it is made.
            player.Volume = 0;
        }
        if (!Microphone.Start(RecordTime, samplingRate))
        {
            Host.Log.Error("ScriptSceneRead: the microphone did not start");
            return;
        }
        // The player gets the new recording as its clip, which is what OnClickPlay plays and
        // DoVoiceCheck scores.
        if (player != null) player.Clip = Microphone.Recording;
    }

    /// <summary>
    /// Undoes the muting from StartRecording and ends the capture. A short clip is only logged; it
    /// is still evaluated and played.
    /// </summary>
    private void StopRecording()
    {
        if (!isHaveMicroPhone) return;
        var player = Data.MyAudioSource;
        if (player != null)
        {
            player.Volume = 1;
            player.Loop = false;
        }
        Microphone.End();
        if (Microphone.Recording is { Length: < 0.5f } clip)
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "ScriptSceneRead: short recording of {0:0.00} s", clip.Length));
    }

    /// <summary>Ends the recording, sends it for evaluation and plays it back to the child.</summary>
    public void OnClickPlay()
    {
        // Comes first so that the capture has ended before its samples are read, and the volume is
        // back at 1 before playback.
        StopRecording();
        DoVoiceCheck();
        var player = Data.MyAudioSource;
        if (isHaveMicroPhone && !Microphone.IsRecording && player?.Clip != null) player.Play();
    }

    public void DoVoiceCheck()
    {
        // If the item is missing, the current setting stays. If it is present, only a whole number
        // above 0 permits the check, so "0" or unreadable text turns it off.
        if (Data.FindServerConfigItem("PermitVoiceCheck") is { } permit)
            Data.IsPermitVoiceCheck = int.TryParse(permit.v1, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p > 0;
        if (Data.FindServerConfigItem("VoiceCheckPassingScore") is { } passing
            && int.TryParse(passing.v1, NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            Data.VoiceCheckPassingScore = Data.Ranges.Take("VoiceCheckPassingScore", score, Data.VoiceCheckPassingScore, "server configuration");
        // Cleared ahead of the early returns, so a wrong result from attempt 1 cannot judge
        // attempt 2. When the check is then skipped, the flags stay false and RunAttempt passes
        // the child.
        Data.IsVoiceCheckFinish = Data.IsVoiceCheckCorrect = false;
        if (!Data.IsPermitVoiceCheck) return;
        // Without a microphone there is no recording of the child; scoring the model voice would judge nobody.
        if (!isHaveMicroPhone || Data.MyAudioSource?.Clip is not { } clip) return;
        _check?.init(_character.Name, AnounceCheck.ToPcm(clip.Samples));
    }

    /// <summary>
    /// Setting IsFinishAll keeps Update from calling RunAttempt again. The reward stays until e + 4
    /// at the earliest unless the child taps it sooner.
    /// </summary>
    private void Pass(long e)
    {
        Data.IsReadExamPass = true;
        IsFinishAll = true;
        GetReward();
        HideRewordTime = e + 3;
    }

    public void GetReward()
    {
        SetActive(true, _rewardSpine);
        SetActive(false, _rewardFail);
        _reward?.GetReward(_character.Name, StepName, nextSceneName.Length == 0);
    }

    /// <summary>
    /// Reached by a tap or from Update when the time is up. Clearing the deadline keeps the timed
    /// call from following a tap.
    /// </summary>
    public void OnClickReward()
    {
        HideRewordTime = 0;
        _reward?.StartFlowerFlight();
    }

    public void OnClickNext() => Data.OpenStepScene(nextSceneName);

    public void OnClickPrevious() => Data.OpenStepScene(previousSceneName);

    public void Pause()
    {
        pauseTimer.IsPaused = true;
        Data.PauseSound();
        SetActive(false, _pause);
        SetActive(true, _resume);
    }

    public void Resume()
    {
        pauseTimer.IsPaused = false;
        Data.ResumeSound();
        SetActive(true, _pause);
        SetActive(false, _resume);
    }

    public override void OnDestroy()
    {
        try
        {
            // Leaving in the middle of a recording would otherwise keep the microphone running and
            // the player in Data muted.
            StopRecording();
            _check?.Close();
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneRead400", ex); }
    }

    private void ShowNotice(string text)
    {
        // Update calls this in each frame while permission is missing, so the label is written
        // only when the text changes. Empty text hides the notice.
        if (_textNotice != null && _textNotice.Text != text) _textNotice.Text = text;
        SetActive(text.Length > 0, _notice);
    }

    /// <summary>
    /// Null nodes are skipped, so a lookup that found nothing does no harm here.
    /// </summary>
    private static void SetActive(bool active, params Node?[] nodes)
    {
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
