/*
 * Runs registration as two steps, a choice between WeChat and phone, then the phone form, with
 * ShowForm switching between them. Start binds the buttons and picks the first step. The phone
 * path checks the input, calls Net.DoRegister and stores the credentials only when that succeeds.
 * The WeChat path is split: a button asks for authorisation, and Update later notices the flag on
 * Data.wechatCallback and passes its code to SignInWithWechat.
 */
using Tavelin.App.account.login;
using Tavelin.App.account.password;
using Tavelin.App.net;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.account.register;

/// <summary>
/// The registration screen "SceneAccountRegister": a new phone account with an SMS code, or a WeChat sign-in.
/// A new phone account is stored and handed to the login screen; a WeChat sign-in restarts through startup.
/// </summary>
public sealed class ScriptSceneAccountRegister : AccountScreen
{
    public const string SceneName = "SceneAccountRegister";

    public Node? PanelRegister;
    public Node? MyButtonWechat, MyButtonPhone;

    public override void Start()
    {
        Guard("ScriptSceneAccountRegister101", () =>
        {
            Data.MySceneInit();
            SendVerificationCodeTime = 0;
            BindButton("ButtonClose", "ScriptSceneAccountRegister141", () => Leave(Data.JumpSceneNameAfterRegister));
            BindButton("ButtonReturn", "ScriptSceneAccountRegister152", () => { ShowForm(false); TurnAgreementOff(); });
            BindButton("ButtonLoginExistingAccountIcon", "ScriptSceneAccountRegister163", () =>
            {
                // Passes the return scene on, so that a detour through another account screen
                // still ends where this one would have led; the reset link below does the same.
                Data.JumpSceneNameAfterLogin = Data.JumpSceneNameAfterRegister;
                Data.MyLoadScene(ScriptSceneAccountLogin.SceneName);
            });
            BindButton("ButtonResetAccountPasswordIcon", "ScriptSceneAccountRegister174", () =>
            {
                Data.JumpSceneNameAfterResetPassword = Data.JumpSceneNameAfterRegister;
                Data.MyLoadScene(ScriptSceneAccountResetPassword.SceneName);
            });
            BindButton("ButtonRegister", "ScriptSceneAccountRegister185", OnButtonRegisterClick);
            BindButton("ButtonWechat", "ScriptSceneAccountRegister196", AskWechatAuthorisation);
            BindButton("ButtonPhone", "ScriptSceneAccountRegister207", OnButtonPhoneClick);
            BindVerificationCodeButton(OnButtonSendVerificationCodeClick);
            MyButtonWechat = FindObject("ButtonWechat");
            MyButtonPhone = FindObject("ButtonPhone");
            PanelRegister = FindObject("PanelRegister");
            BindAgreement();
            // ShowForm works on the three nodes looked up above, so it has to come after them.
            ShowForm(false);
            // With WeChat hidden there is nothing to choose, so the form opens at once.
            if (WechatHidden()) OnButtonPhoneClick();
        });
    }

    private void ShowForm(bool form)
    {
        SetActive(MyButtonWechat, !form);
        SetActive(MyButtonPhone, !form);
        SetActive(PanelRegister, form);
    }

    /// <summary>
    /// Turns the agreement off on entering the form, as ButtonReturn does on leaving it, so consent
    /// is asked for again at each step.
    /// </summary>
    public void OnButtonPhoneClick()
    {
        ShowForm(true);
        TurnAgreementOff();
    }

    public void OnButtonSendVerificationCodeClick()
    {
        var phone = InputText("InputFieldPhoneNumber");
        if (!Data.IsPhoneNumber(phone))
        {
            Data.ShowPopup("提示", "手机号码不正确！", true, null);
            return;
        }
        SendVerificationCode(phone);
    }

    public void OnButtonRegisterClick()
    {
        if (!isCheck)
        {
            Data.ShowPopup("提示", AgreementText, true, null);
            return;
        }
        var phone = InputText("InputFieldPhoneNumber");
        var code = InputText("InputFieldVerificationCode");
        var password = InputText("InputFieldPassword");
        // The || chain stops at the first refusal: with a bad phone number and a bad code, only
        // the phone number is reported.
        if (Refuse(PhoneProblem(phone)) || Refuse(CodeProblem(code)) || Refuse(PasswordProblem(password))) return;
        Net.DoRegister(phone, code, password, (ok, message) => Guard("ScriptSceneAccountRegister408", () =>
        {
            if (!ok)
            {
                Data.ShowPopup("提示", $"注册失败：{message}。", true, null);
                return;
            }
            var d = Data;
            // 0 marks a phone account, 1 a WeChat one; the reset screen prefills UserName as the
            // phone number only for 0.
            d.LoginType = 0;
            d.AllConfig.UserName = phone;
            d.AllConfig.Password = password;
            d.AllConfig.SaveConfig(false);
            ShowDoneThenLogin("注册成功！");
        }));
    }

    public override void Update(float deltaTime)
    {
        var d = Data;
        try
        {
            UpdateCodeButton();
            if (d.wechatCallback is { doWechatLogin: true } callback)
            {
                // Cleared before the sign-in starts, so the next Update does not send the same
                // code again, even if the call throws.
                callback.doWechatLogin = false;
                SignInWithWechat(callback.wechatCode);
            }
        }
        catch (Exception ex) { d.MyErrorException("ScriptSceneAccountRegister411", ex); }
    }

    private void SignInWithWechat(string code)
    {
        var d = Data;
        Host.Log.Info("开始微信验证");
        d.AllClientInfo.Message = "";
        var info = d.AllClientInfo.GetClientInfo();
        d.MyLoginToken = "";
        // Emptied because the success branch reads it back as UserName; an ID left from an earlier
        // attempt must not be taken for this one.
        if (d.wechatCallback != null) d.wechatCallback.wechatOpenID = "";
        Net.DoWeChatLogin(code, info, "", (ok, message) => Guard("ScriptSceneAccountRegister291", () =>
        {
            // Both conditions must hold: ok with any other message is still shown as a failure.
            if (ok && message == VelkNetWork.Ok)
            {
                Host.Log.Info("微信验证成功！");
                d.AllConfig.UserName = d.wechatCallback?.wechatOpenID ?? "";
                if (!string.IsNullOrEmpty(d.UserNameRecent)) d.AllConfig.LoadConfig(false);
                // Set after the optional LoadConfig and before SaveConfig, so that loading cannot
                // replace it.
                d.LoginType = 1;
                d.AllConfig.SaveConfig(false);
                d.MyLoadScene("SceneLoad");
                return;
            }
            var text = $"微信验证失败：{message}";
            Host.Log.Info(text);
            d.ShowPopup("提示", text, true, null);
        }));
        Host.Log.Info("登录操作完毕...");
    }
}
