using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.login;

/// <summary>Pieces the three account screens build alike: inputs, the agreement row, the policy page panel, the card.</summary>
public static class AccountLayout
{
    public static readonly Color Link = new(40, 120, 200);
    private static readonly Color Hint = new(170, 150, 135);

    /// <summary>The paper card the form sits on.</summary>
    public static Node Card(Node canvas, string name, float y, float height) =>
        canvas.Add(name).Center(960, y, 1100, height).Picture("UI/SceneLogin/Card");

    /// <summary>A one-line input with its label on the left, the typed text in "Text" and a hint in "Placeholder".</summary>
    public static Node Input(Node parent, string name, float x, float y, float width, string label, string hint,
        InputContentType contentType, int characterLimit = 0)
    {
        parent.Add(name + "Label").Center(x - width / 2 - 110, y, 200, 90).Text(label, 44, Palette.Ink, TextAlign.MiddleRight);
        var node = parent.Add(name).Center(x, y, width, 100).Picture("UI/SceneLogin/InputFrame");
        node.Add("Placeholder").Stretch(36, 0, 24, 0).Text(hint, 40, Hint, TextAlign.MiddleLeft);
        node.Add("Text").Stretch(36, 0, 24, 0).Text("", 46, Palette.Ink, TextAlign.MiddleLeft);
        var input = node.AddComponent<InputField>();
        input.ContentType = contentType;
        input.CharacterLimit = characterLimit;
        input.CaretColor = Palette.Title;
        return node;
    }

    /// <summary>The agreement toggle with the three policy links, centred at y.</summary>
    public static void AgreementRow(Node canvas, float y)
    {
        var toggle = canvas.Add("ToggleCheck").Center(420, y, 80, 80).Picture("UI/SceneLogin/CheckBox");
        toggle.Add("Checkmark").Stretch(6, 6, 6, 6).Picture("UI/SceneLogin/Checkmark", takesPresses: false);
        toggle.AddComponent<Toggle>();
        canvas.Add("TextAgree").Center(640, y, 340, 80).Text("我已阅读并同意", 38, Palette.Ink, TextAlign.MiddleLeft);
        canvas.Add("ButtonUser").Center(940, y, 260, 80).Clickable().TextChild("Text", "《用户协议》", 38, Link);
        canvas.Add("ButtonPrivacy").Center(1200, y, 260, 80).Clickable().TextChild("Text", "《隐私政策》", 38, Link);
        canvas.Add("ButtonChildren").Center(1490, y, 320, 80).Clickable().TextChild("Text", "《儿童隐私保护》", 38, Link);
    }

    /// <summary>The panel over the whole screen that shows a policy page; hidden by the screen when it opens.</summary>
    public static void PolicyPanel(Node canvas)
    {
        PagePanel.Build(canvas, 960, 560, 1500, 900);
    }

    /// <summary>The big WeChat and phone choices.</summary>
    public static void Choices(Node canvas, float y, string wechatText, string phoneText)
    {
        canvas.Add("ButtonWechat").Center(960, y, 720, 170).Picture("UI/SceneLogin/ButtonWechat").Clickable()
            .Add("Text").Stretch(190, 0, 40, 0).Text(wechatText, 58, Palette.White, TextAlign.MiddleLeft);
        canvas.Add("ButtonPhone").Center(960, y + 220, 720, 170).Picture("UI/SceneLogin/ButtonPhone").Clickable()
            .Add("Text").Stretch(190, 0, 40, 0).Text(phoneText, 58, Palette.White, TextAlign.MiddleLeft);
    }

    /// <summary>The verification-code button beside its input.</summary>
    public static void CodeButton(Node parent, float x, float y)
    {
        parent.Add("ButtonSendVerificationCode").Center(x, y, 300, 100).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("TextSendVerificationCode", AccountScreen.SendCodeText, 40, Palette.White);
    }

    /// <summary>A small text link between the account screens.</summary>
    public static void TextLink(Node canvas, string name, float x, float y, string text) =>
        // A light pill keeps the link readable over any background.
        canvas.Add(name).Center(x, y, 320, 84).Fill(new Color(255, 255, 255, 215), 42).Clickable().TextChild("Text", text, 40, Link);

    public static void Title(Node canvas, string text) =>
        canvas.Add("TextTitle").Center(960, 110, 1000, 110).Text(text, 76, Palette.Title);

    public static void CloseButton(Node canvas) =>
        canvas.Add("ButtonClose").Center(1820, 100, 130, 130).Picture("UI/Common/ButtonClose").Clickable();
}
