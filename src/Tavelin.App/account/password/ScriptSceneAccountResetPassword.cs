using Tavelin.App.account.login;
using Tavelin.App.account.register;

namespace Tavelin.App.account.password;

/// <summary>
/// The password reset screen "SceneAccountResetPassword": a new password for a phone account with an SMS
/// code. On success the phone number and new password become the local credentials and the login screen opens.
/// </summary>
public sealed class ScriptSceneAccountResetPassword : AccountScreen
{
    public const string SceneName = "SceneAccountResetPassword";

    public override void Start()
    {
        Guard("ScriptSceneAccountResetPassword101", () =>
        {
            Data.MySceneInit();
            SendVerificationCodeTime = 0;
            BindButton("ButtonClose", "ScriptSceneAccountResetPassword141", () => Leave(Data.JumpSceneNameAfterResetPassword));
            BindButton("ButtonLoginExistingAccountIcon", "ScriptSceneAccountResetPassword163", () =>
            {
                Data.JumpSceneNameAfterLogin = Data.JumpSceneNameAfterResetPassword;
                Data.MyLoadScene(ScriptSceneAccountLogin.SceneName);
            });
            BindButton("ButtonRegisterNewAccountIcon", "ScriptSceneAccountResetPassword174", () =>
            {
                Data.JumpSceneNameAfterRegister = Data.JumpSceneNameAfterResetPassword;
                Data.MyLoadScene(ScriptSceneAccountRegister.SceneName);
            });
            BindButton("ButtonResetPassword", "ScriptSceneAccountResetPassword185", OnButtonResetPasswordClick);
            BindVerificationCodeButton(OnButtonSendVerificationCodeClick);
            if (Data.LoginType == 0) SetInputText("InputFieldPhoneNumber", Data.AllConfig.UserName);
        });
    }

    public void OnButtonSendVerificationCodeClick()
    {
        var phone = InputText("InputFieldPhoneNumber");
        if (Refuse(PhoneProblem(phone))) return;
        SendVerificationCode(phone);
    }

    public void OnButtonResetPasswordClick()
    {
        var phone = InputText("InputFieldPhoneNumber");
        var code = InputText("InputFieldVerificationCode");
        var password = InputText("InputFieldPassword");
        if (Refuse(PhoneProblem(phone)) || Refuse(CodeProblem(code)) || Refuse(PasswordProblem(password))) return;
        Net.DoResetPassword(phone, code, password, (ok, message) => Guard("ScriptSceneAccountResetPassword469", () =>
        {
            if (!ok)
            {
                Data.ShowPopup("提示", $"重置密码失败：{message}。", true, null);
                return;
            }
            Data.AllConfig.UserName = phone;
            Data.AllConfig.Password = password;
            Data.AllConfig.SaveConfig(false);
            ShowDoneThenLogin("重置密码成功！");
        }));
    }

    public override void Update(float deltaTime)
    {
        try { UpdateCodeButton(); }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneAccountResetPassword411", ex); }
    }
}
