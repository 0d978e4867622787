/*
 * Runs the login screen: a press or a WeChat answer prepares a sign-in, and Update carries it out.
 * Both ways first remember the account in use, put the new login data in the shared Data object
 * and call ArmSequence. Update then calls RunSequence, which hands DoCheckVersion and
 * DoAllTypeLogin to ServerSequence as steps, and the login callbacks record the outcome in fields.
 * When the sequence is done the startup scene loads; on an error the screen stays and, if the
 * login itself was not accepted, the previous account is restored.
 */
using Tavelin.App.account.info;
using Tavelin.App.account.password;
using Tavelin.App.account.register;
using Tavelin.App.net;
using Tavelin.App.shell;
using Tavelin.App.shell.load;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.login;

/// <summary>
/// The login screen "SceneAccountLogin": WeChat or phone and password, after the agreement. A sign-in re-arms
/// the startup sequence of server calls and runs it here; when it is through, the startup screen opens with
/// the new account. A failure is shown and the screen stays, with the previous account still in place.
/// </summary>
public sealed class ScriptSceneAccountLogin : AccountScreen
{
    public const string SceneName = "SceneAccountLogin";

    public Label? MyTextNotice;
    public Node? PanelLogin;
    public Node? MyButtonWechat, MyButtonPhone;

    // The sequence here is only this screen's own: flags left set by the startup screen are not ours to report.
    private bool _sequenceArmed;
    /// <summary>
    /// True once the server has accepted the login of the current attempt; from then on neither
    /// closing the screen nor a failing later step restores the previous account.
    /// </summary>
    private bool _loginAnswered;
    /// <summary>
    /// Set by the phone callback and consumed by RunSequence, which then empties the password
    /// input.
    /// </summary>
    private bool _phoneLoginFailed;
    /// <summary>
    /// Null when no attempt is pending, which makes RestorePrevious do nothing.
    /// </summary>
    private PreviousAccount? _previous;

    /// <summary>The account in use before a sign-in attempt, put back when the attempt fails.</summary>
    private sealed record PreviousAccount(string UserName, string Password, int Counter, int LoginType, string LoginToken);

    public override void Start()
    {
        Guard("ScriptSceneAccountLogin101", () =>
        {
            Data.MySceneInit();
            MyTextNotice = Bind<Label>("TextNotice");
            BindButton("ButtonClose", "ScriptSceneAccountLogin141", OnButtonCloseClick);
            BindButton("ButtonReturn", "ScriptSceneAccountLogin152", OnButtonReturnClick);
            BindButton("ButtonRegisterNewAccountIcon", "ScriptSceneAccountLogin163", () =>
            {
                Data.JumpSceneNameAfterRegister = Data.JumpSceneNameAfterLogin;
                Data.MyLoadScene(ScriptSceneAccountRegister.SceneName);
            });
            BindButton("ButtonResetAccountPasswordIcon", "ScriptSceneAccountLogin174", () =>
            {
                Data.JumpSceneNameAfterResetPassword = Data.JumpSceneNameAfterLogin;
                Data.MyLoadScene(ScriptSceneAccountResetPassword.SceneName);
            });
            BindButton("ButtonLogin", "ScriptSceneAccountLogin185", OnButtonLoginClick);
            BindButton("ButtonWechat", "ScriptSceneAccountLogin196", AskWechatAuthorisation);
            BindButton("ButtonPhone", "ScriptSceneAccountLogin207", OnButtonPhoneClick);
            MyButtonWechat = FindObject("ButtonWechat");
            MyButtonPhone = FindObject("ButtonPhone");
            PanelLogin = FindObject("PanelLogin");
            // After a WeChat sign-in UserName holds the open ID, not a phone number, so it is not
            // offered here.
            if (Data.LoginType == 0) SetInputText("InputFieldPhoneNumber", Data.AllConfig.UserName);
            SetInputText("InputFieldPassword", Data.AllConfig.Password);
            // Has to run before OnButtonPhoneClick below, because it finds the toggle that
            // TurnAgreementOff resets. The nodes above must be found first too, since SetActive
            // silently skips a null node.
            BindAgreement();
            ShowForm(false);
            // Goes straight to the phone form when the server's DisplayWechatAndroid item is 0 or
            // less; without that item the choices stay.
            if (WechatHidden()) OnButtonPhoneClick();
        });
    }

    private void ShowForm(bool form)
    {
        SetActive(MyButtonWechat, !form);
        SetActive(MyButtonPhone, !form);
        SetActive(PanelLogin, form);
    }

    /// <summary>
    /// Switching between the choices and the form clears the agreement, so it has to be ticked
    /// again for the way of signing in now on show.
    /// </summary>
    public void OnButtonPhoneClick()
    {
        ShowForm(true);
        TurnAgreementOff();
    }

    public void OnButtonReturnClick()
    {
        ShowForm(false);
        TurnAgreementOff();
    }

    public void OnButtonCloseClick()
    {
        // Leaving during an unanswered attempt must not keep credentials the server has not
        // accepted.
        if (!_loginAnswered) RestorePrevious();
        Leave(Data.JumpSceneNameAfterLogin);
    }

    /// <summary>
    /// Checks the form and stores the credentials, but sends nothing itself; the request goes out
    /// when Update runs the armed sequence.
    /// </summary>
    public void OnButtonLoginClick()
    {
        if (!isCheck)
        {
            Data.ShowPopup("提示", AgreementText, true, null);
            return;
        }
        var phone = InputText("InputFieldPhoneNumber");
        var password = InputText("InputFieldPassword");
        // The || stops at the first problem, so at most one popup appears. A password of 16
        // characters passes, one of 17 is refused.
        if (Refuse(PhoneProblem(phone)) || Refuse(PasswordProblem(password))) return;
        var d = Data;
        // Must precede the assignments below: DoAllTypeLogin reads the credentials from AllConfig,
        // so they are put there before the server has judged them.
        RememberPrevious();
        d.AllConfig.UserName = phone;
        d.AllConfig.Password = password;
        d.AllConfig.Counter = 0; // so the server's stored settings win
        d.LoginType = 0;
        ArmSequence();
    }

    /// <summary>
    /// Clears the answer of an earlier attempt; left true, it would stop a failure of this one from
    /// restoring the account.
    /// </summary>
    private void ArmSequence()
    {
        Data.InitNetwork();
        _sequenceArmed = true;
        _loginAnswered = false;
    }

    private void RememberPrevious()
    {
        // A second attempt after a failed one keeps the account from before the first.
        if (_previous != null) return;
        var d = Data;
        _previous = new PreviousAccount(d.AllConfig.UserName, d.AllConfig.Password, d.AllConfig.Counter, d.LoginType, d.MyLoginToken);
    }

    /// <summary>
    /// Undoes an attempt and drops the snapshot, so a second call has no effect and the next
    /// attempt takes a new one. If A was signed in and B is refused, AllConfig holds A again while
    /// the phone input still shows B.
    /// </summary>
    private void RestorePrevious()
    {
        if (_previous is not { } p) return;
        var d = Data;
        d.AllConfig.UserName = p.UserName;
        d.AllConfig.Password = p.Password;
        d.AllConfig.Counter = p.Counter;
        d.LoginType = p.LoginType;
        d.MyLoginToken = p.LoginToken;
        _previous = null;
    }

    public override void Update(float deltaTime)
    {
        var d = Data;
        try
        {
            if (d.IsStartAllProcess && _sequenceArmed) RunSequence();
            if (d.wechatCallback is { doWechatLogin: true } callback)
            {
                // Lowered before anything else so that one authorisation arms one sequence; left
                // up, the next Update would arm it again. The sequence is tested above, so it
                // starts with the following Update.
                callback.doWechatLogin = false;
                RememberPrevious();
                d.LoginType = 1;
                ArmSequence();
            }
        }
        catch (Exception ex) { d.MyErrorException("ScriptSceneAccountLogin411", ex); }
    }

    /// <summary>
    /// Called from each Update while armed. Success and failure both clear _sequenceArmed, so
    /// either outcome is handled once.
    /// </summary>
    private void RunSequence()
    {
        var d = Data;
        ServerSequence.RunSteps(d, Net, SetNotice, DoCheckVersion, DoAllTypeLogin);
        if (ServerSequence.IsDone(d))
        {
            d.IsStartRun = false;
            _sequenceArmed = false;
            // The new account now stands, so there is nothing left to go back to.
            _previous = null;
            SetNotice("登录成功");
            d.AllConfig.SaveConfig(false);
            // The user centre asked for this sign-in: it opens once the new account is loaded.
            if (d.JumpSceneNameAfterLogin == ScriptSceneUserCenter.SceneName) d.JumpSceneNameAfterLoad = ScriptSceneUserCenter.SceneName;
            d.MyLoadScene("SceneLoad");
        }
        if (d.IsNoticeError && !d.IsNetWorkGood)
        {
            // Taken down here so the same error is not reported again.
            d.IsNoticeError = false;
            _sequenceArmed = false;
            // Only a sign-in that never got through gives the device its previous account back.
            if (!_loginAnswered) RestorePrevious();
            Host.Log.Info(d.NetWorkMessage);
            // The step shown while it ran is over; a refused password is cleared so the next typing starts afresh.
            SetNotice("");
            if (_phoneLoginFailed) SetInputText("InputFieldPassword", "");
            _phoneLoginFailed = false;
            ShowNotice("错误", d.NetWorkMessage);
        }
    }

    /// <summary>
    /// Has three outcomes: a failed call is just logged, an Ok message means nothing to do, and
    /// another message from a successful call is passed to UpdateOffer.
    /// </summary>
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
                if (message == VelkNetWork.Ok)
                {
                    Host.Log.Info("版本检查完成");
                    return;
                }
                UpdateOffer.Show(Data, message);
            });
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneAccountLogin283", ex); }
    }

    /// <summary>
    /// Sends the login that LoginType selects, 0 for phone and 1 for WeChat; another value sends
    /// nothing. The callbacks carry their own Guard because the try here no longer covers them once
    /// this method has returned.
    /// </summary>
    public void DoAllTypeLogin()
    {
        try
        {
            var d = Data;
            Host.Log.Info("开始登录");
            d.AllClientInfo.Message = "";
            var info = d.AllClientInfo.GetClientInfo();
            switch (d.LoginType)
            {
                case 0:
                    Net.DoPhoneLogin(d.AllConfig.UserName, d.AllConfig.Password, info, (ok, message) => Guard("ScriptSceneAccountLogin219", () =>
                    {
                        if (ok && message == VelkNetWork.Ok)
                        {
                            _loginAnswered = true;
                            Host.Log.Info("手机登录成功！");
                            if (!string.IsNullOrEmpty(d.UserNameRecent)) d.AllConfig.LoadConfig(false);
                            // Set again after LoadConfig, so what is saved names the way just
                            // used.
                            d.LoginType = 0;
                            d.AllConfig.SaveConfig(false);
                        }
                        else
                        {
                            // No popup here: RunSequence shows the network message and clears the
                            // password.
                            _phoneLoginFailed = true;
                            Host.Log.Info($"手机登录失败：{message}");
                        }
                    }));
                    break;
                case 1:
                    // The old token and open ID are dropped before the request, so neither can
                    // pass for a result of this login. RestorePrevious brings the token back if
                    // the attempt fails.
                    d.MyLoginToken = "";
                    var code = d.wechatCallback?.wechatCode ?? "";
                    if (d.wechatCallback != null) d.wechatCallback.wechatOpenID = "";
                    Net.DoWeChatLogin(code, info, "", (ok, message) => Guard("ScriptSceneAccountLogin239", () =>
                    {
                        if (ok && message == VelkNetWork.Ok)
                        {
                            _loginAnswered = true;
                            Host.Log.Info("微信登录成功！");
                            // The open ID serves as the user name of a WeChat account; it is empty
                            // if the login left none.
                            d.AllConfig.UserName = d.wechatCallback?.wechatOpenID ?? "";
                            if (!string.IsNullOrEmpty(d.UserNameRecent)) d.AllConfig.LoadConfig(false);
                            d.LoginType = 1;
                            d.AllConfig.SaveConfig(false);
                            return;
                        }
                        var text = $"微信登录失败：{message}";
                        Host.Log.Info(text);
                        // Unlike the phone branch, this one shows its failure itself.
                        Data.ShowPopup("提示", text, true, null);
                    }));
                    break;
            }
            Host.Log.Info("登录操作完毕...");
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneAccountLogin219", ex); }
    }

    /// <summary>A message with one way out, 确定: no cancel and no corner cross for a plain notice.</summary>
    private void ShowNotice(string title, string text)
    {
        // Both the popup and its cross may be null; then there is nothing to hide.
        var popup = Data.ShowPopup(title, text, false, null);
        if (popup?.closeBtn != null) popup.closeBtn.Node.Active = false;
    }

    private void SetNotice(string text)
    {
        if (MyTextNotice != null) MyTextNotice.Text = text;
    }
}
