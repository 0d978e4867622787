/*
 * Runs the home screen. Start binds the controls, takes over the server's configuration items,
 * then opens the notice page if its address is new, reports a storage problem and starts the
 * sounds. In a load test with a user name it goes back to SceneLoad instead, which repeats the
 * server sequence. The button handlers lead on to the other screens, with the daily limit and the
 * study order checked before learning starts.
 */
using Tavelin.App.core;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.main;

/// <summary>
/// The home screen "SceneMain": version, the server's configuration items, the notice page once per device,
/// and the ways on: start learning, the parents' settings behind the gate, customer service.
/// </summary>
public sealed class ScriptSceneMain : ScriptScene
{
    public const string SceneName = "SceneMain";
    public const string StoredNoticeKey = "ServerNotice";

    public Label? MyTextNotice;
    public Panel? MyPanelMain;

    public override void Start() => Guard("ScriptSceneMain144", () =>
    {
        Data.MySceneInit();
        MyTextNotice = Bind<Label>("TextNotice");
        if (MyTextNotice != null) MyTextNotice.Text = "v" + Data.MyVersion();
        BindButton("ButtonEnter", "ScriptSceneMain217", OnButtonEnterClick);
        BindButton("ButtonOption", "ScriptSceneMain197", OnButtonOptionClick);
        BindButton("ButtonComplaint", "ScriptSceneMain343", OnButtonComplaintClick);
        BindButton("ButtonPictureBook", "ScriptSceneMain360", OnButtonPictureBookClick);
        BindButton("PanelMain/ButtonClose", "ScriptSceneMain229", OnClickClose);
        MyPanelMain = Bind<Panel>("PanelMain");
        var complaint = FindObject("ButtonComplaint");
        // Set from the value already held, since the load-test branch returns before the
        // configuration is read; it is set again below, when that value may have changed.
        if (complaint != null) complaint.Active = Data.isDisplayCustomerService == "1";
        if (Data.IsPressureTest && Data.AllConfig.UserName.Length > 0)
        {
            Data.MyLoadScene("SceneLoad");
            return;
        }
        ReadConfigurationItems();
        if (complaint != null) complaint.Active = Data.isDisplayCustomerService == "1";
        ShowNoticeOnce();
        StoredProgressNotice.ShowOnce(Data);
        Data.MyPlaySoundFromResources("Sounds/SceneMain/Welcome");
        Data.BGAudioPlay("Sounds/Normal/BackgroundMusicMain");
    });

    /// <summary>
    /// An item the server did not send leaves its current value in place. The two numeric limits go
    /// through Ranges.Take along with the value held so far.
    /// </summary>
    private void ReadConfigurationItems()
    {
        if (Data.FindServerConfigItem("GiftOption") is { } gift) Data.GiftOption = gift.v1;
        if (Data.FindServerConfigItem("MaxStduyNumberToday") is { } limit)
        {
            Data.MaxStduyNumberTodayValue = Data.Ranges.Take("MaxStduyNumberToday", VelkData.ToInt32(limit.v1), Data.MaxStduyNumberTodayValue, "server configuration");
            Data.MaxStduyNumberTodayNotice = limit.v2;
        }
        if (Data.FindServerConfigItem("ClientNotice") is { } notice) Data.NeedEditInfoNotice = notice.v2;
        if (Data.FindServerConfigItem("MaxSkipNumber") is { } skip) Data.MaxSkipNumber = Data.Ranges.Take("MaxSkipNumber", VelkData.ToInt32(skip.v1), Data.MaxSkipNumber, "server configuration");
        if (Data.FindServerConfigItem("DisplayCustomerServiceAndroid") is { } service)
        {
            Data.isDisplayCustomerService = service.v1;
            Data.isDisplayCustomerJumpType = service.v2;
        }
    }

    private void ShowNoticeOnce()
    {
        var address = Data.ServerNotice;
        // The last address shown is what is remembered, so the same address stays hidden after a
        // restart, while a different one opens the panel again.
        if (string.IsNullOrEmpty(address) || address == Host.Settings.GetString(StoredNoticeKey))
        {
            if (MyPanelMain != null) MyPanelMain.Node.Active = false;
            return;
        }
        // Without a panel nothing was shown, so the address is not stored and remains new for the
        // next visit.
        if (MyPanelMain == null) return;
        PagePanel.Open(MyPanelMain.Node, address);
        // Stored as soon as the page is opened, not when it is closed.
        Host.Settings.SetString(StoredNoticeKey, address);
        Host.Settings.Save();
    }

    public void OnButtonEnterClick()
    {
        // The daily limit comes first, so once it is reached neither the order screen nor the
        // selection opens.
        if (Data.IsDailyLimitReached()) return;
        if (string.IsNullOrEmpty(Data.AllConfig.Order))
        {
            // Learning needs a study order; the screen to go on to after choosing one is noted
            // before the jump.
            Data.JumpSceneNameAfterOrder = "SceneSelect";
            Data.MyLoadScene("SceneOrder");
        }
        else
        {
            Data.MyLoadScene("SceneSelect");
        }
    }

    public void OnButtonOptionClick() => Data.OpenSettingsBehindParentGate();

    public void OnButtonComplaintClick() => Data.CustomerService();

    /// <summary>The picture books are reached from home: they need no study order.</summary>
    public void OnButtonPictureBookClick() => Data.MyLoadScene("ScenePictureBookSelect");

    public void OnClickClose()
    {
        if (MyPanelMain != null) MyPanelMain.Node.Active = false;
    }
}
