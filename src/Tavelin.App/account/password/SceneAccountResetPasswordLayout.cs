/*
 * Lays out the password reset screen as a node tree: one card holds the phone, SMS code and new
 * password, with two links and the close button outside it. ScriptSceneAccountResetPassword looks
 * these nodes up by name, so names must change in both places. It is attached last, when the nodes
 * it needs exist.
 */
using Tavelin.App.account.login;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.password;

/// <summary>A calm sea with a lighthouse: phone, SMS code and the new password on one card.</summary>
public static class SceneAccountResetPasswordLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneResetPassword/Background");
        AccountLayout.Title(canvas, "重置密码");

        var form = AccountLayout.Card(canvas, "PanelResetPassword", 520, 640);
        AccountLayout.Input(form, "InputFieldPhoneNumber", 620, 110, 640, "手机号", "请输入手机号码", InputContentType.IntegerNumber, 11);
        AccountLayout.Input(form, "InputFieldVerificationCode", 490, 245, 380, "验证码", "短信验证码", InputContentType.IntegerNumber);
        AccountLayout.CodeButton(form, 840, 245);
        AccountLayout.Input(form, "InputFieldPassword", 620, 380, 640, "新密码", "设置新密码", InputContentType.Password);
        // The child keeps the name "Text" because ShowAsChange looks up "ButtonResetPassword/Text"
        // to relabel the button for a signed-in user.
        form.Add("ButtonResetPassword").Center(550, 530, 420, 130).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "重置密码", 56, Palette.White);

        AccountLayout.TextLink(canvas, "ButtonLoginExistingAccountIcon", 760, 940, "已有账号登录");
        AccountLayout.TextLink(canvas, "ButtonRegisterNewAccountIcon", 1160, 940, "注册新账号");
        AccountLayout.CloseButton(canvas);
        canvas.AddComponent<ScriptSceneAccountResetPassword>();
    }
}
