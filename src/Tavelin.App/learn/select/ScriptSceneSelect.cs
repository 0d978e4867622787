/*
 * Runs the book shelf. Start binds the buttons and nodes of SceneSelectLayout, lets ShowNotice
 * apply the server's items, then sets locks and optional buttons and starts the sounds. A press on
 * a book goes through Process, which opens the board or explains the lock. The notice picture
 * arrives later on another thread and is handed back through the dispatcher. Sharing and the user
 * centre need a sign-in and otherwise go through AskToLogin.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.account.info;
using Tavelin.App.core;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.select;

/// <summary>
/// The learning map "SceneSelect": the thirteen books, open or locked, the child's name and score, the
/// server's notice, and the ways to settings, the user centre, sharing, customer service and quitting.
/// </summary>
public sealed class ScriptSceneSelect : ScriptScene
{
    public const string SceneName = "SceneSelect";
    /// <summary>
    /// Settings key for the time of the last notice. A different key would forget that time and
    /// make the notice due earlier.
    /// </summary>
    public const string LastShowSelectNoticeTimeKey = "___LastShowSelectNoticeTime";
    public const string DefaultBabyName = "豆豆宝贝";

    /// <summary>The child's name as the screens show it: the default name while none is set.</summary>
    public static string ShownBabyName(string? babyName) => string.IsNullOrEmpty(babyName) ? DefaultBabyName : babyName;
    public const string LockedBookNotice = "我们设计的从易到难的顺序，学完前面的书本，才能学后面的书本。\n如果您家孩子已经掌握一些汉字，那么请进入【家长设置】→【跳过的字】，设为跳过，就不会再学了！";
    private const string Root = "Canvas/";
    /// <summary>
    /// 8 * 1,048,576 = 8,388,608 bytes, handed to the download as its limit.
    /// </summary>
    private const long MaxNoticePictureBytes = 8L << 20;

    /// <summary>
    /// Book n is at index n - 1. A lock that was not found is stored as null, so the positions
    /// still match.
    /// </summary>
    public readonly List<Node?> MyImageLockList = new();
    /// <summary>
    /// Filled from the server's web page item; OnClickMask opens it when the response is "3".
    /// </summary>
    public string ClickPosterUrl = "";
    /// <summary>
    /// Chooses what a press on the notice picture does. While it is empty, the press leads to
    /// customer service.
    /// </summary>
    public string ClickPosterResponse = "";
    public Node? webViewObjP;
    public Label? MyTextScore;
    public Label? MyTextName;

    private Node? _panelMain, _mask, _maskClose, _webBackground, _webClose, _shareChoose, _startHere;

    public override void Start() => Guard("ScriptSceneSelect60", () =>
    {
        Data.MySceneInit();
        for (var n = 1; n <= Data.MaxBookNumber; n++)
        {
            // The loop variable is shared by all passes, so without this copy each button would
            // open the number left after the loop.
            var book = n;
            var digits = n.ToString("D3", CultureInfo.InvariantCulture);
            BindButton(Root + "ButtonBook" + digits, "ScriptSceneSelect212", () => Process(book));
            MyImageLockList.Add(FindObject(Root + "ButtonBook" + digits + "/ImageLock" + digits));
        }
        BindButton(Root + "ButtonStartHere", "ScriptSceneSelect212", () => Process(1));
        BindButton(Root + "ButtonOption", "ScriptSceneSelect283", OnButtonOptionClick);
        BindButton(Root + "ButtonReport", "ScriptSceneSelect290", Data.OpenReportBehindParentGate);
        BindButton(Root + "ButtonUserCenterClick", "ScriptSceneSelect262", OnButtonUserCenterClick);
        BindButton(Root + "ButtonShare", "ScriptSceneSelect240", OnButtonShareClick);
        BindButton(Root + "ButtonShareChoose", "ScriptSceneSelect301", HideShareChooser);
        BindButton(Root + "ButtonShareChoose/ButtonShareFriend", "ScriptSceneSelect310", () => Share(0));
        BindButton(Root + "ButtonShareChoose/ButtonShareMoments", "ScriptSceneSelect320", () => Share(1));
        BindButton(Root + "ButtonCustomer", "ScriptSceneSelect330", Data.CustomerService);
        BindButton(Root + "ButtonGift", "ScriptSceneSelect340", () => Data.ShowVideoWeb(true, true));
        // quitting is asked first, as the Back key does
        BindButton(Root + "ButtonQuit", "ScriptSceneSelect350", () => Data.ShowPopup("提示", "确定要退出吗？", true, result =>
        {
            if (result == PopupClose.CONFIRM) Host.Quit();
        }));
        BindButton(Root + "PanelMain/ButtonMask", "ScriptSceneSelect360", OnClickMask);
        BindButton(Root + "PanelMain/ButtonMask/ButtonClose", "ScriptSceneSelect370", OnClickClose);
        BindButton(Root + "PanelMain/closeBg", "ScriptSceneSelect370", OnClickClose);
        BindButton(Root + "PanelMain/ButtonWebClose", "ScriptSceneSelect370", OnClickClose);
        MyTextScore = Bind<Label>(Root + "ButtonScore/TextScore");
        MyTextName = Bind<Label>(Root + "NameBadge/TextName");
        _panelMain = FindObject(Root + "PanelMain");
        _mask = FindObject(Root + "PanelMain/ButtonMask");
        _maskClose = FindObject(Root + "PanelMain/ButtonMask/ButtonClose");
        _webBackground = FindObject(Root + "PanelMain/ButtonWebBackground");
        _webClose = FindObject(Root + "PanelMain/ButtonWebClose");
        webViewObjP = FindObject(Root + "PanelMain/webViewObjP");
        _shareChoose = FindObject(Root + "ButtonShareChoose");
        _startHere = FindObject(Root + "ButtonStartHere");
        // All notice parts go off first; ShowNotice then switches on those it needs and may return
        // without touching any.
        SetActive(false, _panelMain, _mask, _webBackground, _webClose, _maskClose);

        // Has to run before the share button is set below, because the server's items can change
        // isOpenShare.
        ShowNotice();

        if (Bind<Label>(Root + "DownloadBlock/TextDownload") is { } download) download.Text = "";
        SetActive(false, FindObject(Root + "DownloadBlock"));
        if (MyTextScore != null) MyTextScore.Text = Data.UserScore.ToString(CultureInfo.InvariantCulture);
        if (MyTextName != null) MyTextName.Text = ShownBabyName(Data.AllConfig.BabyName);

        // The open books must be loaded before the locks are set, since IsBookOpen answers from
        // that list.
        Data.LoadBookInfo();
        for (var n = 1; n <= Data.MaxBookNumber && n <= MyImageLockList.Count; n++)
            SetActive(!IsBookOpen(n), MyImageLockList[n - 1]);
        // The start button leads to book 1 and is shown while book 2 is still locked.
        SetActive(!IsBookOpen(2), _startHere);

        SetActive(Data.isOpenShare == "1", FindObject(Root + "ButtonShare"));
        // The two targets are switched off along with the chooser, so OnButtonShareClick has to
        // switch on all three.
        SetActive(false, _shareChoose, FindObject(Root + "ButtonShareChoose/ButtonShareFriend"), FindObject(Root + "ButtonShareChoose/ButtonShareMoments"));
        SetActive(Data.isDisplayCustomerService == "1", FindObject(Root + "ButtonCustomer"));
        SetActive(Data.GiftOption != "123456", FindObject(Root + "ButtonGift"));

        Data.MyPlaySoundFromResources("Sounds/SceneSelect/PleaseSelect");
        Data.BGAudioPlay("Sounds/Normal/BackgroundMusicMain");
    });

    public override void Update(float deltaTime)
    {
        // A step's pending mission-finished sound never plays on the shelf.
        if (Data.PlayMissonFinishTime > 0) Data.PlayMissonFinishTime = 0;
    }

    public override void OnDestroy() => Data.MyResetAudio();

    /// <summary>
    /// A number outside the list, below 1 or not yet loaded, counts as locked.
    /// </summary>
    private bool IsBookOpen(int n) => n >= 1 && n <= Data.MyBookList.Count && Data.MyBookList[n - 1];

    /// <summary>Reads the notice items, decides whether the notice is due, and shows its web page and picture.</summary>
    private void ShowNotice()
    {
        var items = Data.ReadServerConfigList();
        // The notice items carry the app's version in their names: version 12 reads
        // "NewSelectNotice12" and passes over items meant for others. The share items have no such
        // ending.
        var version = Data.Version.ToString(CultureInfo.InvariantCulture);
        var notice = First(items, "NewSelectNotice" + version);
        var web = First(items, "NewSelectDisplayWeb" + version);
        // Addresses, share switch and picture placement are taken over even if no notice turns out
        // to be due.
        if (web != null) { ClickPosterUrl = web.v2; Data.NoWeixinJumpUrl = web.v2; }
        var button = First(items, "NewSelectDisplayButton" + version);
        if (button != null) ClickPosterResponse = button.v2;
        var close = First(items, "NewSelectDisplayClose" + version);
        if (First(items, "OpenShareAndroid") is { } share) Data.isOpenShare = share.v1;
        if (First(items, "ShareImageInfo") is { } place)
        {
            // Each number from the server goes through Data.Ranges.Take, together with the current
            // value, before it replaces the setting.
            Data.ShareImageInfoX = Data.Ranges.Take("ShareImageInfoX", VelkData.ToInt32(place.v1), Data.ShareImageInfoX, "server configuration");
            Data.ShareImageInfoY = Data.Ranges.Take("ShareImageInfoY", VelkData.ToInt32(place.v2), Data.ShareImageInfoY, "server configuration");
            Data.ShareImageInfoSize = Data.Ranges.Take("ShareImageInfoSize", VelkData.ToInt32(place.v3), Data.ShareImageInfoSize, "server configuration");
        }

        // From here on, a missing item is replaced by defaults: notice, web page and picture are
        // off, the picture's close button is on, and both offsets are 0.
        var noticeSwitch = notice?.v1 ?? "0";
        var interval = VelkData.ToInt64(notice?.v2 ?? "0");
        var audience = notice?.v3 ?? "0";
        var webSwitch = web?.v1 ?? "0";
        var webUrl = web?.v2 ?? "";
        var pictureSwitch = button?.v1 ?? "0";
        var pictureUrl = button != null ? button.v3 : Data.Settings.WebHost.TrimEnd('/') + "/app/jump/SelectNotice.png";
        var closeSwitch = close?.v1 ?? "1";
        var offsetX = VelkData.ToInt32(close?.v2 ?? "0");
        var offsetY = VelkData.ToInt32(close?.v3 ?? "0");

        var now = Data.GetTimeStamp();
        Data.LastShowSelectNoticeTime = VelkData.ToInt64(Host.Settings.GetString(LastShowSelectNoticeTimeKey));
        // "1" admits everybody and "2" only a child who is not signed in. Any other value, the
        // default "0" included, admits nobody.
        var admitted = audience == "1" || (audience == "2" && !Data.IsLoginSucess);
        // The interval must have fully passed: last shown at 1000 with an interval of 500, the
        // notice is not due at 1500 but is at 1501.
        Data.IsShowSelectNotice = noticeSwitch == "1" && Data.LastShowSelectNoticeTime + interval < now && admitted;
        if (!Data.IsShowSelectNotice) return;

        // Noted before anything is loaded, so a notice whose picture fails still counts as shown
        // and waits for the next interval.
        Host.Settings.SetString(LastShowSelectNoticeTimeKey, now.ToString(CultureInfo.InvariantCulture));
        Host.Settings.Save();
        if (webUrl.Length > 0 && webSwitch == "1")
        {
            SetActive(true, _panelMain, _webBackground, _webClose, webViewObjP);
            var page = webViewObjP?.GetComponentInChildren<WebView>();
            // the notice's own close button closes the frame too; the page's would leave it on screen
            SetActive(false, page?.Node.Find("ButtonClose"));
            page?.LoadUrl(webUrl);
        }
        if (pictureSwitch == "1" && _panelMain != null)
        {
            SetActive(true, _panelMain, _mask);
            // The offset is added to the panel's position and moves all it holds, a web page too.
            // On a screen of 1366 by 768, 5 and -10 percent give 68 to the right and 76 down,
            // since 68.3 and 76.8 lose their fractions.
            _panelMain.AnchoredPosition += NoticeOffset((int)Host.ScreenSize.X, (int)Host.ScreenSize.Y, offsetX, offsetY);
            FetchNoticePicture(pictureUrl);
        }
        // This button sits inside the picture's mask, so it belongs to the picture; the web page
        // has a close button of its own.
        if (closeSwitch == "1") SetActive(true, _maskClose);
    }

    /// <summary>
    /// The notice panel's move for offsets given in percent of the screen, in whole units (the products are
    /// divided with truncation); the vertical offset counts upwards.
    /// </summary>
    public static Vector2 NoticeOffset(int screenWidth, int screenHeight, int percentX, int percentY) =>
        new(screenWidth * percentX / 100, -(screenHeight * percentY / 100));

    private void FetchNoticePicture(string address)
    {
        var fetch = Data.MyGetBytes(address, MaxNoticePictureBytes);
        // Kept for the continuation, which may run after the scene has gone.
        var node = Node;
        // The continuation runs on the default scheduler and only posts; the nodes are touched in
        // the posted action. That action checks first whether the scene still exists.
        fetch.ContinueWith(t => Host.Dispatcher.Post(() =>
        {
            if (node.IsDestroyed) return;
            // Reading Result throws if the download task failed, so it is done inside the Guard.
            Guard("ScriptSceneSelect180", () => ShowNoticePicture(t.Result.Bytes, t.Result.Error));
        }), TaskScheduler.Default);
    }

    private void ShowNoticePicture(byte[]? bytes, string error)
    {
        // Two failures end in null here: nothing was downloaded, or the bytes are not a picture.
        // The log line tells them apart.
        var picture = bytes == null ? null : Picture.FromBytes("notice:SelectNotice", bytes);
        if (picture == null || _mask == null)
        {
            Host.Log.Error("notice picture: " + (bytes == null ? error : "not a picture"));
            // Takes down the whole panel, so no empty frame is left over the shelf.
            SetActive(false, _panelMain);
            return;
        }
        // The layout gives the mask no picture, so an Image is added if the node has none yet.
        var image = _mask.GetComponent<Image>() ?? _mask.AddComponent<Image>();
        image.Picture = picture;
        image.Color = Tavelin.Engine.Geometry.Color.White;
        // With the pivot in the middle the mask grows evenly to all sides and stays centred.
        _mask.Pivot = new Vector2(0.5f, 0.5f);
        _mask.SetSize(new Vector2(picture.Width, picture.Height));
    }

    /// <summary>
    /// Names must match exactly, upper and lower case included. Of several items with one name the
    /// first wins; null means there is none.
    /// </summary>
    private static VelkJsonServerConfig? First(List<VelkJsonServerConfig> items, string name)
    {
        foreach (var item in items)
            if (string.Equals(item.n, name, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Opens a book's board, or explains why a locked book cannot be opened yet.</summary>
    public void Process(int BookNumber)
    {
        // Acts only on the pass for the wanted book, and only if it is locked. A number out of
        // range passes through without a message and is dropped after the loop.
        for (var n = 1; n <= Data.MaxBookNumber; n++)
        {
            if (n != BookNumber || IsBookOpen(n)) continue;
            Data.MyPlaySoundFromResources("Sounds/SceneSelect/CanNotStudy");
            Data.ShowPopup("提示", LockedBookNotice, true, null);
            return;
        }
        if (BookNumber < 1 || BookNumber > Data.MaxBookNumber) return;
        Data.CurrentStudyBookNumber = BookNumber;
        Data.MyLoadScene("SceneHundredCharacters");
    }

    /// <summary>
    /// The response comes from the server's button item. Any value without a case of its own, the
    /// empty one included, leads to customer service.
    /// </summary>
    public void OnClickMask()
    {
        switch (ClickPosterResponse)
        {
            case "2": OnButtonShareClick(); break;
            case "3": Data.OpenPageOrShowAddress(ClickPosterUrl); break;
            case "4": OnClickClose(); break;
            default: Data.CustomerService(); break;
        }
    }

    /// <summary>
    /// Hides the panel alone; the parts inside keep their own state.
    /// </summary>
    public void OnClickClose() => SetActive(false, _panelMain);

    public void OnButtonShareClick()
    {
        if (Data.IsLoginSucess)
        {
            SetActive(true, _shareChoose, FindObject(Root + "ButtonShareChoose/ButtonShareFriend"), FindObject(Root + "ButtonShareChoose/ButtonShareMoments"));
            return;
        }
        AskToLogin("登录后才能分享！");
    }

    public void OnButtonUserCenterClick()
    {
        if (Data.IsLoginSucess)
        {
            // Notes this scene as the way back before leaving it.
            Data.JumpSceneNameAfterUserCenter = Data.MyGetCurrentScene();
            Data.MyLoadScene("SceneUserCenter");
            return;
        }
        // After the sign-in the user centre opens, and its way back leads here.
        Data.JumpSceneNameAfterUserCenter = Data.MyGetCurrentScene();
        // Passes the user centre as the goal, so a successful sign-in leads there and not back to
        // the shelf.
        AskToLogin(ScriptSceneUserCenter.NotSignedInText, ScriptSceneUserCenter.SceneName);
    }

    /// <summary>
    /// Asks first and goes to the sign-in only on confirmation. The scene to open afterwards is the
    /// one given, or the present scene when none is; closing the popup any other way leaves that
    /// note unchanged.
    /// </summary>
    private void AskToLogin(string text, string? after = null)
    {
        var popup = Data.ShowPopup("提示", text, true, how => Guard("ScriptSceneSelect271", () =>
        {
            if (how != PopupClose.CONFIRM) return;
            Data.JumpSceneNameAfterLogin = after ?? Data.MyGetCurrentScene();
            Data.MyLoadScene("SceneAccountLogin");
        }));
        popup?.SetTimeOut(9999);
    }

    public void OnButtonOptionClick() => Data.OpenSettingsBehindParentGate();

    /// <summary>
    /// Guarded here because the layout adds this method to the button directly, not through
    /// BindButton.
    /// </summary>
    public void OnButtonReturnClick() => Guard("ScriptSceneSelect390", () => Data.MyLoadScene("SceneMain"));

    private void HideShareChooser() => SetActive(false, _shareChoose);

    /// <summary>
    /// The chooser is closed first, then sharing runs as a routine with the placement values that
    /// the server's items may have changed.
    /// </summary>
    private void Share(int target)
    {
        HideShareChooser();
        StartRoutine(Data.MyShareImage(target, Data.ShareImageInfoX, Data.ShareImageInfoY, Data.ShareImageInfoSize));
    }

    /// <summary>
    /// Null entries are skipped, so callers can pass the result of a failed lookup as it is.
    /// </summary>
    private static void SetActive(bool active, params Node?[] nodes)
    {
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
