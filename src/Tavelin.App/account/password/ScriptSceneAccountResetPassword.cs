using Tavelin.Engine.Ui;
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
    public const string ChangeTitle = "修改密码";

    /// <summary>A signed-in parent comes here to change the password, not because it was forgotten.</summary>
    private bool _changing;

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
            _changing = Data.IsLoginSucess;
            if (_changing) ShowAsChange();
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
                Data.ShowPopup("提示", $"{(_changing ? ChangeTitle : "重置密码")}失败：{message}。", true, null);
                return;
            }
            Data.AllConfig.UserName = phone;
            Data.AllConfig.Password = password;
            Data.AllConfig.SaveConfig(false);
            ShowDoneThenLogin(_changing ? "修改密码成功！" : "重置密码成功！");
        }));
    }

    // Signing in with another account or registering a new one is no business of a parent changing a password.
    private void ShowAsChange()
    {
        foreach (var label in new[] { FindObject("TextTitle")?.GetComponent<Label>(), FindObject("ButtonResetPassword/Text")?.GetComponent<Label>() })
            if (label != null) label.Text = ChangeTitle;
        SetActive(FindObject("ButtonLoginExistingAccountIcon"), false);
        SetActive(FindObject("ButtonRegisterNewAccountIcon"), false);
    }

    public override void Update(float deltaTime)
    {
        try { UpdateCodeButton(); }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneAccountResetPassword411", ex); }
    }
}
