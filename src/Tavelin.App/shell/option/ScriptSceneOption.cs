/*
 * Runs the settings screen. Start binds the controls by node name, fills the account texts, loads
 * the stored settings into the toggles and then opens the tab remembered in Data. From then on the
 * toggles hold the edits, and CopyControlsToConfig is the way back into Data.AllConfig. The return
 * button saves with a raised counter and uploads when a login token exists, while jumps to other
 * screens save without raising it. Because each visit builds the scene afresh, whatever must
 * survive a jump lives in Data or the store.
 */
using System.Globalization;
using Tavelin.App.net;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.option;

/// <summary>
/// The parents' settings screen "SceneOption": study settings, account and about pages in three tabs.
/// The controls hold the edits; leaving saves them with a raised change counter and uploads them.
/// </summary>
public sealed class ScriptSceneOption : ScriptScene
{
    public const string SceneName = "SceneOption";
    public const string NotFilledText = "未填写";
    public const string NotSignedInText = "未登录";
    public const string OneStepNoticeTitle = "提示";
    public const string OneStepNoticeText = "认/读/写/练，四个环节至少要选择一个。";
    public const string AboutPagePath = "/app/jump/JumpAboutUs.php";

    /// <summary>
    /// The minutes serve both as stored values and as the ends of the toggle names, and a position
    /// here is also the index into ToggleTimeLimit.
    /// </summary>
    private static readonly int[] TimeLimits = { 10, 20, 30 };

    public Toggle? ToggleStudy, ToggleAccount, ToggleAboutUs;
    public readonly Toggle?[] ToggleTimeLimit = new Toggle?[3];
    /// <summary>
    /// Indexed by the number of compulsory new characters, 0 to 5, so the index itself is what gets
    /// stored.
    /// </summary>
    public readonly Toggle?[] ToggleForceStudy = new Toggle?[6];
    public Toggle? ToggleForceReview;
    /// <summary>
    /// On is stored as 1 and means the step is chosen, although the names say "Skip".
    /// </summary>
    public Toggle? ToggleSkipStepRecognize, ToggleSkipStepRead, ToggleSkipStepWrite, ToggleSkipStepExam;
    public Toggle? ToggleSkipStepReward, ToggleSkipStepPronounce, ToggleSkipBackgroundMusic;
    /// <summary>The relaxed writing mode for younger children.</summary>
    public Toggle? ToggleWritingRelaxed;
    public Node? PanelStudy, PanelAccount, PanelAboutUs;
    public Node? webViewObjP;
    /// <summary>
    /// Null until the first page is shown in this scene; OnToggleAboutUs uses that to load the
    /// about page only once by itself.
    /// </summary>
    public WebView? MyWebView;

    public override void Start() => Guard("ScriptSceneOption342", () =>
    {
        Data.MySceneInit();
        // The toggles are set up below; their click sounds stay silent meanwhile.
        Data.BtnClickLastTime = Data.GetTimeStamp() + 1;
        BindControls();
        FillAccount();
        var version = Bind<Label>("TextVersion");
        if (version != null) version.Text = "版本 v" + Data.MyVersion();
        LoadOption();
        // All tabs are first turned off silently, so that setting IsOn below is a change from off
        // to on and the listener from BindTab shows the panel.
        if (ToggleStudy != null) ToggleStudy.SetIsOnWithoutNotify(false);
        if (ToggleAccount != null) ToggleAccount.SetIsOnWithoutNotify(false);
        if (ToggleAboutUs != null) ToggleAboutUs.SetIsOnWithoutNotify(false);
        // The numbers are those ShowTab writes: 3 is about, 2 is account, and any other value,
        // such as 0, falls back to study. Coming back from another screen therefore reopens the
        // tab it was left from.
        var tab = Data.SceneOptionDisplayPage switch { 3 => ToggleAboutUs, 2 => ToggleAccount, _ => ToggleStudy };
        if (tab != null) tab.IsOn = true;
    });

    private void BindControls()
    {
        BindButton("ButtonReturn", "ScriptSceneOption764", OnButtonReturnClick);
        ToggleStudy = BindTab("ToggleStudy", "ScriptSceneOption676", OnToggleStudy);
        ToggleAccount = BindTab("ToggleAccount", "ScriptSceneOption697", OnToggleAccount);
        ToggleAboutUs = BindTab("ToggleAboutUs", "ScriptSceneOption719", OnToggleAboutUs);
        PanelStudy = FindObject("PanelStudy");
        PanelAccount = FindObject("PanelAccount");
        PanelAboutUs = FindObject("PanelAboutUs");
        webViewObjP = FindObject("webViewObjP");
        for (var i = 0; i < 3; i++) ToggleTimeLimit[i] = Bind<Toggle>("ToggleTimeLimit" + TimeLimits[i]);
        for (var n = 0; n <= 5; n++) ToggleForceStudy[n] = Bind<Toggle>("ToggleForceStudy" + n);
        ToggleForceReview = Bind<Toggle>("ToggleForceReview");
        ToggleWritingRelaxed = Bind<Toggle>("ToggleWritingRelaxed");
        ToggleSkipStepRecognize = BindStepRule("ToggleSkipStepRecognize");
        ToggleSkipStepRead = BindStepRule("ToggleSkipStepRead");
        ToggleSkipStepWrite = BindStepRule("ToggleSkipStepWrite");
        ToggleSkipStepExam = BindStepRule("ToggleSkipStepExam");
        // These three share the listener, but the check behind it counts only the four learning
        // steps.
        ToggleSkipStepReward = BindStepRule("ToggleSkipStepReward");
        ToggleSkipStepPronounce = BindStepRule("ToggleSkipStepPronounce");
        ToggleSkipBackgroundMusic = BindStepRule("ToggleSkipBackgroundMusic");
        BindButton("ButtonSkipCharactersJump", "ScriptSceneOption784", () => OpenFromHere("SceneOptionSkipCharacters"));
        BindButton("ButtonDifficultCharactersJump", "ScriptSceneOption805", () => OpenFromHere("SceneOptionDifficultCharacters"));
        BindButton("ButtonOrderJump", "ScriptSceneOption784", OnButtonOrderJump);
        BindButton("ButtonReportJump", "ScriptSceneOption930", OnButtonReportJump);
        BindButton("ButtonLogin", "ScriptSceneOption833", OnButtonLogin);
        BindButton("ButtonRegister", "ScriptSceneOption819", OnButtonRegister);
        BindButton("ButtonModifyPassword", "ScriptSceneOption847", OnButtonModifyPassword);
        BindButton("ButtonEditInfo", "ScriptSceneOption911", OnButtonEditInfo);
        BindButton("ButtonSignout", "ScriptSceneOption869", OnButtonSignout);
        BindButton("ButtonLogoff", "ScriptSceneOption883", OnButtonLogoff);
        BindButton("ButtonClickView", "ScriptSceneOption1006", () => ShowWebPage(AboutPagePath));
        BindButton("ButtonUser", "ScriptSceneOption1006", () => ShowWebPage("/app/file/user.php"));
        BindButton("ButtonPrivacy", "ScriptSceneOption1018", () => ShowWebPage("/app/file/privacy.php"));
        BindButton("ButtonChild", "ScriptSceneOption1031", () => ShowWebPage("/app/file/children.php"));
        BindButton("ButtonFaq", "ScriptSceneOption1146", () => ShowWebPage("/app/file/faq.php"));
    }

    /// <summary>
    /// Only turning on is handled. The tab that goes off needs no work of its own, because ShowTab
    /// hides every panel before showing the new one.
    /// </summary>
    private Toggle? BindTab(string name, string tag, Action onShown)
    {
        var toggle = Bind<Toggle>(name);
        toggle?.AddListener(on => { if (on) Guard(tag, onShown); });
        return toggle;
    }

    /// <summary>
    /// The listener hands its own toggle to OnToggleClick, which needs to know which switch to turn
    /// back on.
    /// </summary>
    private Toggle? BindStepRule(string name)
    {
        var toggle = Bind<Toggle>(name);
        if (toggle != null) toggle.AddListener(value => Guard("ScriptSceneOption739", () => OnToggleClick(toggle, value)));
        return toggle;
    }

    /// <summary>The child's details and the login state, read once as the screen opens.</summary>
    private void FillAccount()
    {
        var c = Data.AllConfig;
        SetText("TextBabyName", c.BabyName.Length > 0 ? c.BabyName : NotFilledText);
        // A value other than 0, 1 or 2 gives null, and the label then keeps the empty text from
        // the layout.
        var gender = c.BabyGender switch { 0 => NotFilledText, 1 => "小王子", 2 => "小公主", _ => null };
        if (gender != null) SetText("TextBabyGender", gender);
        // The birthday is shown only when year, month and day are all present; one missing part
        // makes the whole date count as not filled in.
        SetText("TextBabyAge", c.BabyAgeYear.Length == 0 || c.BabyAgeMonth.Length == 0 || c.BabyAgeDay.Length == 0
            ? NotFilledText
            : string.Format(CultureInfo.InvariantCulture, "{0}年{1}月{2}日", c.BabyAgeYear, c.BabyAgeMonth, c.BabyAgeDay));
        var loggedIn = Data.IsLoginSucess;
        SetActive("ButtonSignout", loggedIn);
        SetActive("ButtonModifyPassword", loggedIn);
        SetActive("ButtonLogin", !loggedIn);
        SetActive("ButtonRegister", !loggedIn);
        // Deleting an account needs one to be signed in.
        SetActive("ButtonLogoff", loggedIn);
        // Type 0 shows the phone number used as user name, and type 1 a WeChat login. For any
        // other type the label stays empty.
        if (Data.LoginType == 0)
        {
            SetText("TextLoginType", c.UserName.Length > 0 ? "手机" + c.UserName : NotSignedInText);
        }
        else if (Data.LoginType == 1)
        {
            // The shown number is the user ID plus 1000000, so ID 42 appears as 1000042.
            SetText("TextLoginType", string.Format(CultureInfo.InvariantCulture, "微信登录[{0}]", Data.MyUserID + 1000000));
            // A WeChat account has no password of ours to change.
            SetActive("ButtonModifyPassword", false);
        }
    }

    /// <summary>Reads the stored settings into the controls.</summary>
    public void LoadOption() => Guard("ScriptSceneOption506", () =>
    {
        var c = Data.AllConfig;
        c.LoadConfig(true);
        // A stored limit that is not offered gives -1 and selects the first toggle: 20 selects
        // index 1, but 15 selects 10 minutes, and the next save then stores 10.
        var limit = Array.IndexOf(TimeLimits, c.TimeLimit);
        ToggleTimeLimit[limit < 0 ? 0 : limit]?.SetIsOnWithoutNotify(true);
        // A number outside 0 to 5 selects 0, which also keeps the array index in range. The silent
        // setter is used throughout, so loading does not set off the step check halfway.
        ToggleForceStudy[c.ForceStudy is >= 0 and <= 5 ? c.ForceStudy : 0]?.SetIsOnWithoutNotify(true);
        ToggleForceReview?.SetIsOnWithoutNotify(c.ForceReview > 0);
        ToggleWritingRelaxed?.SetIsOnWithoutNotify(c.WritingRelaxed > 0);
        ToggleSkipStepRecognize?.SetIsOnWithoutNotify(c.SkipStepRecognize > 0);
        ToggleSkipStepRead?.SetIsOnWithoutNotify(c.SkipStepRead > 0);
        ToggleSkipStepWrite?.SetIsOnWithoutNotify(c.SkipStepWrite > 0);
        ToggleSkipStepExam?.SetIsOnWithoutNotify(c.SkipStepExam > 0);
        ToggleSkipStepReward?.SetIsOnWithoutNotify(c.SkipStepReward > 0);
        ToggleSkipStepPronounce?.SetIsOnWithoutNotify(c.SkipStepPronounce > 0);
        ToggleSkipBackgroundMusic?.SetIsOnWithoutNotify(c.SkipBackgroundMusic > 0);
        // Each listed character is stored with a "#" after it.
        SetText("TextSkipCharactersNumber", (c.SkipCharacters.Length / 2).ToString(CultureInfo.InvariantCulture));
        // Both lists use two characters per entry, so their lengths are added before halving: 6
        // from the system list and 2 from the manual one make 4.
        SetText("TextDifficultCharactersNumber",
            ((c.DifficultCharactersSystem.Length + c.DifficultCharactersManual.Length) / 2).ToString(CultureInfo.InvariantCulture));
    });

    /// <summary>Copies the controls into the settings and saves them with a raised change counter.</summary>
    public void SaveOption() => Guard("ScriptSceneOption630", () =>
    {
        // The copy must come first, since SaveConfig writes what is in AllConfig and not what the
        // controls show.
        CopyControlsToConfig();
        Data.AllConfig.SaveConfig(true);
    });

    /// <summary>
    /// Saves nothing itself; SaveOption and OpenFromHere each follow it with their own kind of
    /// save.
    /// </summary>
    private void CopyControlsToConfig()
    {
        var c = Data.AllConfig;
        // If no toggle of a group is on, the stored value stays as it was. The switches below
        // differ: a missing one is written as 0.
        for (var i = 0; i < 3; i++)
            if (ToggleTimeLimit[i] is { IsOn: true }) c.TimeLimit = TimeLimits[i];
        for (var n = 0; n <= 5; n++)
            if (ToggleForceStudy[n] is { IsOn: true }) c.ForceStudy = n;
        c.ForceReview = On(ToggleForceReview);
        c.WritingRelaxed = On(ToggleWritingRelaxed);
        c.SkipStepRecognize = On(ToggleSkipStepRecognize);
        c.SkipStepRead = On(ToggleSkipStepRead);
        c.SkipStepWrite = On(ToggleSkipStepWrite);
        c.SkipStepExam = On(ToggleSkipStepExam);
        c.SkipStepReward = On(ToggleSkipStepReward);
        c.SkipStepPronounce = On(ToggleSkipStepPronounce);
        c.SkipBackgroundMusic = On(ToggleSkipBackgroundMusic);
    }

    public void OnButtonReturnClick()
    {
        // Saving comes before the upload so that the edits are already in the settings when
        // DoPutOption starts.
        SaveOption();
        // Signed out there is no account to upload to; the counter carries the change to the next login.
        if (!string.IsNullOrEmpty(Data.MyLoginToken)) VelkNetWork.Instance(Host).DoPutOption();
        Data.LoadCharacterInfo();
        // Opened without a caller (a check of this screen alone) it leads home.
        Data.MyLoadScene(Data.JumpSceneNameAfterOption.Length > 0 ? Data.JumpSceneNameAfterOption : "SceneMain");
    }

    /// <summary>Signs out: the signed-out user's local settings become the defaults, then the account is emptied.</summary>
    public void OnButtonSignout()
    {
        // The login state in Data is cleared first, so the scene rebuilt at the end shows the
        // signed-out buttons.
        Data.LoginType = 0;
        Data.MyUserID = 0;
        Data.MyLoginToken = "";
        Data.IsLoginSucess = false;
        var c = Data.AllConfig;
        // Name and password are set aside and put back after the reset, so the first save still
        // belongs to the user who is leaving. The second save then stores the empty account.
        // Swapping the two would lose that link.
        var (userName, password) = (c.UserName, c.Password);
        c.ResetToDefaults();
        c.UserName = userName;
        c.Password = password;
        c.SaveConfig(false);
        c.UserName = "";
        c.Password = "";
        c.SaveConfig(false);
        Data.LoadCharacterInfo();
        // Loading this same scene again runs Start anew, which refreshes the account texts and all
        // toggles from the reset settings.
        Data.MyLoadScene(SceneName);
    }

    /// <summary>At least one of the four learning steps stays on.</summary>
    public void OnToggleClick(Toggle toggle, bool value)
    {
        // Passes as soon as one of the four is on. If only Read was on and is turned off, none is
        // left, so the notice appears and Read goes back on.
        if (ToggleSkipStepRecognize is { IsOn: true } || ToggleSkipStepRead is { IsOn: true }
            || ToggleSkipStepWrite is { IsOn: true } || ToggleSkipStepExam is { IsOn: true }) return;
        Data.ShowPopup(OneStepNoticeTitle, OneStepNoticeText, true, null);
        // Set without notifying, so the correction does not call this listener again.
        toggle.SetIsOnWithoutNotify(true);
    }

    public void OnToggleStudy() => ShowTab(1, PanelStudy);

    public void OnToggleAccount() => ShowTab(2, PanelAccount);

    public void OnToggleAboutUs()
    {
        ShowTab(3, PanelAboutUs);
        // The about page is fetched when its tab is first shown rather than behind the other tabs.
        if (MyWebView == null) ShowWebPage(AboutPagePath);
    }

    private void ShowTab(int page, Node? panel)
    {
        // Kept in Data because this object does not outlive the scene; Start reads it to choose
        // the tab.
        Data.SceneOptionDisplayPage = page;
        // Hiding all three first means the caller need not know which was open. With a null panel
        // none stays visible.
        foreach (var p in new[] { PanelStudy, PanelAccount, PanelAboutUs })
            if (p != null) p.Active = false;
        if (panel != null) panel.Active = true;
    }

    /// <summary>
    /// Like the jump handlers below, this names the settings screen as the place to return to
    /// before leaving, since the target screen reads that name when it is done.
    /// </summary>
    public void OnButtonOrderJump()
    {
        Data.JumpSceneNameAfterOrder = SceneName;
        OpenFromHere("SceneOrder");
    }

    public void OnButtonReportJump()
    {
        Data.JumpSceneNameAfterReport = SceneName;
        OpenFromHere("SceneReport");
    }

    public void OnButtonLogin()
    {
        Data.JumpSceneNameAfterLogin = SceneName;
        OpenFromHere("SceneAccountLogin");
    }

    public void OnButtonRegister()
    {
        Data.JumpSceneNameAfterRegister = SceneName;
        OpenFromHere("SceneAccountRegister");
    }

    public void OnButtonModifyPassword()
    {
        Data.JumpSceneNameAfterResetPassword = SceneName;
        OpenFromHere("SceneAccountResetPassword");
    }

    public void OnButtonEditInfo()
    {
        Data.JumpSceneNameAfterInfo = SceneName;
        OpenFromHere("SceneAccountInfo");
    }

    /// <summary>
    /// The deletion page opens outside this screen, so the scene stays and the edits are not saved
    /// here. A false result is only logged.
    /// </summary>
    public void OnButtonLogoff()
    {
        // Trimming lets the configured address end with or without a slash, as the path brings its
        // own.
        var api = Data.Settings.ServerUrl.TrimEnd('/');
        if (!Data.OpenPageOrShowAddress(api + "/index.php?g=Wap&m=User&a=unRegisterPage"))
            Host.Log.Error("ScriptSceneOption: the account deletion page could not be opened in the browser");
    }

    /// <summary>Loads a page of the web host into a new web view over the placeholder.</summary>
    public void ShowWebPage(string path)
    {
        // Without the placeholder there is nowhere to put a page, so the call does nothing and
        // MyWebView stays as it is.
        if (webViewObjP == null) return;
        // The previous view is removed first, so that pages do not pile up over the same
        // rectangle.
        webViewObjP.Find("WebView")?.Destroy();
        var node = webViewObjP.AddChild("WebView");
        // Anchors at both corners with no extra size make the view fill the placeholder, whatever
        // its size in the layout.
        node.AnchorMin = System.Numerics.Vector2.Zero;
        node.AnchorMax = System.Numerics.Vector2.One;
        node.SizeDelta = System.Numerics.Vector2.Zero;
        MyWebView = node.AddComponent<WebView>();
        MyWebView.LoadUrl(Data.Settings.WebHost.TrimEnd('/') + path);
    }

    /// <summary>
    /// Screens reached from here come back to a freshly built settings screen that reads the store, so the
    /// edits made so far are stored first; leaving the settings later raises the counter and uploads them.
    /// </summary>
    private void OpenFromHere(string scene)
    {
        CopyControlsToConfig();
        // The false leaves the change counter alone; the later return through OnButtonReturnClick
        // raises it.
        Data.AllConfig.SaveConfig(false);
        Data.MyLoadScene(scene);
    }

    /// <summary>
    /// A toggle that was not found counts as off and gives 0.
    /// </summary>
    private static int On(Toggle? toggle) => toggle is { IsOn: true } ? 1 : 0;

    /// <summary>
    /// A label that cannot be found is skipped, so the rest of the screen is still filled.
    /// </summary>
    private void SetText(string name, string text)
    {
        if (Bind<Label>(name) is { } label) label.Text = text;
    }

    private void SetActive(string name, bool active)
    {
        if (FindObject(name) is { } node) node.Active = active;
    }
}
