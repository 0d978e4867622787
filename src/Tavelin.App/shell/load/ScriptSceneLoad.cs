/*
 * Drives startup from the agreement to the next screen. Start binds the controls and, without a
 * stored agreement, stops at the agreement panel; confirming stores the consent, arms both package
 * copies and loads this screen again, so Start then takes the agreed path. There it loads the
 * local state and starts the copies as a routine. Meanwhile Update runs ServerSequence frame by
 * frame, with this class supplying the version check and the login, and leaves when the sequence
 * is done, there is no account, or a network error is flagged. The copy flags hold back these
 * exits.
 */
using System.Globalization;
using Tavelin.App.net;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.load;

/// <summary>
/// The startup screen "SceneLoad": the agreement on first use, loading the local state, copying the two shipped
/// packages on the agreed run, then the frame-by-frame sequence of server calls before the home screen. Any
/// failed server step opens the home screen at once, so the application stays usable offline.
/// </summary>
public sealed class ScriptSceneLoad : ScriptScene
{
    public const string SceneName = "SceneLoad";
    public const string AgreeKey = "AgreeUserAndPrivacy";

    public Label? MyTextNotice;
    public Node? AgreementPanel;
    public Button? MyButtonConfirm, MyButtonCancel, MyButtonPrivacy, MyButtonUser, MyButtonChildren, MyButtonClose;
    public Node? PanelMain;
    public Node? webViewObjP;
    public WebView? webView;
    /// <summary>
    /// True while the first package is being copied, not once it is ready; its twin does the same
    /// for the second. Update does not leave the screen while either is set.
    /// </summary>
    public bool isReleaseRes001;
    public bool isReleaseRes002;

    private VelkNetWork Net => VelkNetWork.Instance(Host);
    /// <summary>
    /// Set by the login step when no account is stored. Update then ends the sequence without
    /// waiting for answers to requests that need a login.
    /// </summary>
    private bool _noAccount;

    /// <summary>
    /// The local variable agreed turns true only after the last step of the agreed path, so an
    /// early return for the agreement panel starts no copy routine.
    /// </summary>
    public override void Start()
    {
        var agreed = false;
        Guard("ScriptSceneLoad411", () =>
        {
            MyTextNotice = Bind<Label>("TextNotice");
            AgreementPanel = FindObject("ButtonDownload");
            MyButtonConfirm = BindButton("ButtonConfirm", "ScriptSceneLoad468", OnButtonConfirmClick);
            MyButtonCancel = BindButton("ButtonCancel", "ScriptSceneLoad486", OnButtonCancelClick);
            MyButtonPrivacy = BindButton("ButtonPrivacy", "ScriptSceneLoad512", OnButtonPrivacyClick);
            MyButtonUser = BindButton("ButtonUser", "ScriptSceneLoad538", OnButtonUserClick);
            MyButtonChildren = BindButton("ButtonChildren", "ScriptSceneLoad564", OnButtonChildrenClick);
            PanelMain = FindObject("PanelMain");
            MyButtonClose = BindButton("PanelMain/ButtonClose", "ScriptSceneLoad576", OnClickClose);
            webViewObjP = PagePanel.Holder(PanelMain);
            if (AgreementPanel != null) AgreementPanel.Active = false;
            if (PanelMain != null) PanelMain.Active = false;
            // Zero or less counts as not agreed. While AgreeUserAndPrivacy is false, TimeSumModule
            // counts no study time either.
            if (Host.Settings.GetInt(AgreeKey) <= 0)
            {
                Data.AgreeUserAndPrivacy = false;
                if (AgreementPanel != null) AgreementPanel.Active = true;
                return;
            }
            Data.AgreeUserAndPrivacy = true;
            Data.MySceneInit();
            AfterInitPermission();
            agreed = true;
        });
        // Binding happens at once so the first press reaches the buttons; the copies go on over frames.
        if (agreed) StartRoutine(CopyShippedPackages());
    }

    private IEnumerator<object?> CopyShippedPackages()
    {
        if (Data.DoCopyAbFile001)
        {
            // Cleared before the copy begins, so entering this screen again does not start the
            // same copy twice.
            Data.DoCopyAbFile001 = false;
            yield return CopyPackage(1);
        }
        if (Data.DoCopyAbFile002)
        {
            Data.DoCopyAbFile002 = false;
            yield return CopyPackage(2);
        }
    }

    /// <summary>
    /// Reached only on the agreed path, after MySceneInit. The loading here must precede the server
    /// steps, which read its results: the login step, for example, asks AllConfig for a stored
    /// account.
    /// </summary>
    public void AfterInitPermission()
    {
        Data.HostBridge.Call("InitWeiXin");
        Guard("ScriptSceneLoad454", () =>
        {
            Data.AllConfig.LoadConfig(true);
            Data.InitPackageList();
            Data.LoadCharacterInfo();
            Data.LoadPictureBook();
            Data.InitNetwork();
            Data.AllClientInfo.LoadClientInfo(Data);
        });
    }

    /// <summary>Copies a shipped package into the package directory unless it is there; a missing source is logged and skipped.</summary>
    private IEnumerator<object?> CopyPackage(int n)
    {
        // D3 pads the number to three digits: 1 gives characterinfo001.ab.
        var name = string.Format(CultureInfo.InvariantCulture, "characterinfo{0:D3}.ab", n);
        var destination = Path.Combine(Data.MyGetPersistentDataPath(), Data.MyGetPackagePath(), name).Replace('\\', '/');
        // An existing file is taken as complete, because ShippedPackages.Copy writes under a .part
        // name and moves the file to this one only at the end.
        if (File.Exists(destination)) yield break;
        var source = Path.Combine(ShippedPackages.Directory(Host, Data.Settings), name).Replace('\\', '/');
        SetNotice("复制资源文件……");
        SetCopying(n, true);
        // The copy runs on a pool thread and the routine looks at it between frames, so a large
        // package does not freeze the screen.
        var copy = Task.Run(() => ShippedPackages.Copy(source, destination));
        yield return Wait.Until(() => copy.IsCompleted);
        SetCopying(n, false);
        // IsFaulted is tested first because reading Result of a faulted task would throw. Copy
        // returns text for a missing source, an I/O error or denied access, and null for success.
        var error = copy.IsFaulted ? copy.Exception?.GetBaseException().Message : copy.Result;
        if (error != null) Host.Log.Error($"shipped package {name} not copied: {error}");
    }

    private void SetCopying(int n, bool on)
    {
        if (n == 1) isReleaseRes001 = on;
        else isReleaseRes002 = on;
    }

    public override void Update(float deltaTime)
    {
        var d = Data;
        // This class only reads IsStartAllProcess; until it is set, neither the server steps nor
        // the exits below run.
        if (!d.IsStartAllProcess) return;
        try
        {
            // In load-test mode the learned-list upload always happens, with one random character.
            ServerSequence.RunSteps(d, Net, SetNotice, DoCheckVersion, DoAllTypeLogin, d.IsPressureTest ? PreparePressureTestUpload : null);
            // Normal exit. RunSteps may have called the login step just above, so a device without
            // an account can leave in that same frame.
            if ((ServerSequence.IsDone(d) || _noAccount) && !isReleaseRes001 && !isReleaseRes002)
            {
                d.IsStartRun = false;
                SetNotice("进入主场景");
                // The requested target serves once: it is cleared before the jump, and an empty
                // one means SceneMain.
                var next = string.IsNullOrEmpty(d.JumpSceneNameAfterLoad) ? "SceneMain" : d.JumpSceneNameAfterLoad;
                d.JumpSceneNameAfterLoad = "";
                d.MyLoadScene(next);
            }
            // Exit on a flagged error with the network down. It goes to SceneMain and leaves
            // JumpSceneNameAfterLoad untouched.
            if (d.IsNoticeError && !d.IsNetWorkGood && !isReleaseRes001 && !isReleaseRes002)
            {
                d.IsNoticeError = false;
                SetNotice("跳转主场景");
                d.MyLoadScene("SceneMain");
            }
        }
        catch (Exception ex)
        {
            d.MyErrorException("ScriptSceneLoad411", ex);
        }
    }

    /// <summary>
    /// ServerSequence calls this just before it tests IsNeedPutLearned, so the flag set here makes
    /// that same step upload. With an empty character list the flag and the text stay as they were.
    /// The notice is set here because the sequence omits its own when it is given a callback.
    /// </summary>
    private void PreparePressureTestUpload()
    {
        var d = Data;
        if (d.MyCharacterList.Count == 0) return;
        var entry = d.MyCharacterList[d.Random.Range(0, d.MyCharacterList.Count)];
        // An entry named 人 gives a one-element JSON array whose v is 人 in angle brackets and whose
        // t is the accurate time as a string.
        d.NeedPutLearnedText = "[{\"v\":\"<" + entry.Name + ">\",\"t\":\"" + d.GetAccurateTime().ToString(CultureInfo.InvariantCulture) + "\"}]";
        d.IsNeedPutLearned = true;
        SetNotice("上传已学汉字" + "：" + entry.Name);
    }

    public void DoCheckVersion()
    {
        try
        {
            Net.DoGetClientConfig((ok, message) =>
            {
                if (!ok)
                {
                    Host.Log.Info($"版本验证失败：{message}。");
                    return;
                }
                // A successful answer other than Ok is the download address of a newer version.
                // Declining the offer quits the application.
                if (message == VelkNetWork.Ok) return;
                shell.UpdateOffer.Show(Data, message, Host.Quit);
            });
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneLoad283", ex); }
    }

    /// <summary>
    /// Called once TimeCheckVersion is above zero. Answers arrive later in the callbacks, while the
    /// sequence itself waits on TimeLogin.
    /// </summary>
    public void DoAllTypeLogin()
    {
        try
        {
            var d = Data;
            if (!d.AllConfig.HasStoredAccount())
            {
                // Nobody has signed in on this device: no login to try, and no user data to fetch without one.
                Host.Log.Info("没有已保存的账号，不登录");
                _noAccount = true;
                return;
            }
            // Type 0 signs in again with the stored phone account, type 1 through WeChat. Either
            // saves the configuration only when the answer is both ok and Ok; other answers are
            // just logged.
            switch (d.LoginType)
            {
                case 0:
                    d.AllClientInfo.Message = "";
                    Net.DoPhoneRelogin(d.AllConfig.UserName, d.AllConfig.Password, d.AllClientInfo.GetClientInfo(), d.MyLoginToken, (ok, message) =>
                    {
                        if (ok && message == VelkNetWork.Ok)
                        {
                            d.LoginType = 0;
                            d.AllConfig.SaveConfig(false);
                        }
                        else Host.Log.Info($"手机登录失败：{message}");
                    });
                    break;
                case 1:
                    d.AllClientInfo.Message = "";
                    var info = d.AllClientInfo.GetClientInfo();
                    // Emptied before the request, so an ID left from an earlier login cannot
                    // become the user name in the callback below.
                    if (d.wechatCallback != null) d.wechatCallback.wechatOpenID = "";
                    Net.DoWeChatLogin("", info, d.MyLoginToken, (ok, message) =>
                    {
                        if (ok && message == VelkNetWork.Ok)
                        {
                            d.LoginType = 1;
                            d.AllConfig.UserName = d.wechatCallback?.wechatOpenID ?? "";
                            d.AllConfig.SaveConfig(false);
                        }
                        else Host.Log.Info($"微信登录失败：{message}");
                    });
                    break;
            }
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneLoad219", ex); }
    }

    /// <summary>
    /// The consent is saved before the reload because the next Start reads it from the settings.
    /// The copy flags are armed only here in this class, so later starts with a stored agreement do
    /// not arm them again.
    /// </summary>
    public void OnButtonConfirmClick()
    {
        Data.AgreeUserAndPrivacy = true;
        Host.Settings.SetInt(AgreeKey, 1);
        Host.Settings.Save();
        if (AgreementPanel != null) AgreementPanel.Active = false;
        Data.DoCopyAbFile001 = true;
        Data.DoCopyAbFile002 = true;
        Data.MyLoadScene(SceneName);
    }

    public void OnButtonCancelClick()
    {
        if (AgreementPanel != null) AgreementPanel.Active = false;
        Host.Quit();
    }

    public void OnButtonPrivacyClick() => OpenPage("/app/file/privacy.php");
    public void OnButtonUserClick() => OpenPage("/app/file/user.php");
    public void OnButtonChildrenClick() => OpenPage("/app/file/children.php");

    public void OnClickClose()
    {
        if (PanelMain != null) PanelMain.Active = false;
    }

    private void OpenPage(string path)
    {
        // The paths begin with a slash, so the host's trailing one is trimmed. If Open returns
        // null, the previous web view is kept.
        webView = PagePanel.Open(PanelMain, Data.Settings.WebHost.TrimEnd('/') + path) ?? webView;
    }

    private void SetNotice(string text)
    {
        if (MyTextNotice != null) MyTextNotice.Text = text;
    }
}
