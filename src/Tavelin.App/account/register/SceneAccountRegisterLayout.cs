/*
 * Lays out the registration screen with both of its steps at once: the sign-in choices and the
 * phone form card. Nothing is hidden here; ScriptSceneAccountRegister, attached after the nodes
 * are built, finds them by name and shows one step at a time. A renamed node must be renamed in
 * that script too.
 */
using Tavelin.App.account.login;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.register;

/// <summary>A spring garden: WeChat or a new phone account with its SMS code, the agreement below.</summary>
public static class SceneAccountRegisterLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneRegister/Background");
        AccountLayout.Title(canvas, "注册新账号");
        AccountLayout.Choices(canvas, 400, "微信登录", "手机号注册");

        // Shares the middle of the canvas with the choices above, which works because ShowForm
        // never leaves both steps active.
        var form = AccountLayout.Card(canvas, "PanelRegister", 480, 600);
        AccountLayout.Input(form, "InputFieldPhoneNumber", 620, 100, 640, "手机号", "请输入手机号码", InputContentType.IntegerNumber, 11);
        AccountLayout.Input(form, "InputFieldVerificationCode", 490, 225, 380, "验证码", "短信验证码", InputContentType.IntegerNumber);
        AccountLayout.CodeButton(form, 840, 225);
        AccountLayout.Input(form, "InputFieldPassword", 620, 350, 640, "密码", "设置密码", InputContentType.Password);
        form.Add("ButtonRegister").Center(550, 490, 420, 130).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "注册", 60, Palette.White);
        // Sits inside PanelRegister, so it belongs to the form step; its handler goes back to the
        // choices.
        form.Add("ButtonReturn").Center(110, 490, 120, 120).Picture("UI/Common/ButtonBack").Clickable();

        AccountLayout.AgreementRow(canvas, 850);
        AccountLayout.TextLink(canvas, "ButtonLoginExistingAccountIcon", 760, 960, "已有账号登录");
        AccountLayout.TextLink(canvas, "ButtonResetAccountPasswordIcon", 1160, 960, "忘记密码");
        AccountLayout.CloseButton(canvas);
        AccountLayout.PolicyPanel(canvas);
        canvas.AddComponent<ScriptSceneAccountRegister>();
    }
}
