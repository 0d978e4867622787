/*
 * Builds the login screen from the shared AccountLayout pieces and attaches
 * ScriptSceneAccountLogin after the nodes are in place. The script looks the nodes up by name, so
 * the names here and there must match. The two sign-in choices and the phone form are both built,
 * and the script's ShowForm decides which of them is visible.
 */
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.login;

/// <summary>A starry evening sky: the two ways to sign in, the phone form on a paper card, the agreement below.</summary>
public static class SceneAccountLoginLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneLogin/Background");
        AccountLayout.Title(canvas, "家长登录");
        AccountLayout.Choices(canvas, 400, "微信登录", "手机号登录");

        // Overlaps the choices on purpose: the card spans y 190 to 750, the two buttons 315 to
        // 705, and one set is hidden while the other shows.
        var form = AccountLayout.Card(canvas, "PanelLogin", 470, 560);
        AccountLayout.Input(form, "InputFieldPhoneNumber", 620, 120, 640, "手机号", "请输入手机号码", InputContentType.IntegerNumber, 11);
        AccountLayout.Input(form, "InputFieldPassword", 620, 260, 640, "密码", "请输入密码", InputContentType.Password);
        form.Add("ButtonLogin").Center(550, 430, 420, 130).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "登录", 60, Palette.White);
        form.Add("ButtonReturn").Center(110, 430, 120, 120).Picture("UI/Common/ButtonBack").Clickable();

        AccountLayout.AgreementRow(canvas, 840);
        AccountLayout.TextLink(canvas, "ButtonRegisterNewAccountIcon", 760, 950, "注册新账号");
        AccountLayout.TextLink(canvas, "ButtonResetAccountPasswordIcon", 1160, 950, "忘记密码");
        // Empty until the script's SetNotice writes the progress of the sign-in.
        canvas.Add("TextNotice").Center(960, 1035, 1200, 60).Text("", 40, new Color(90, 70, 140));
        AccountLayout.CloseButton(canvas);
        AccountLayout.PolicyPanel(canvas);
        canvas.AddComponent<ScriptSceneAccountLogin>();
    }
}
