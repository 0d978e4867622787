/*
 * Builds the node tree of the child's details screen, from the canvas down to the card with its
 * fields. Build places the nickname, the sex badges, the birth date and the phone on one card,
 * using AccountLayout for the labelled inputs and the two private helpers for the rest. No values
 * are filled in or checked here: ScriptSceneAccountInfo, attached at the end, finds the nodes by
 * name, so a renamed node must be renamed there too.
 */
using Tavelin.App.account.login;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.info;

/// <summary>A sunny meadow: the child's details on a paper card, the two sex badges, one big confirm button.</summary>
public static class SceneAccountInfoLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneAccountInfo/Background");
        AccountLayout.Title(canvas, "宝宝信息");

        var card = canvas.Add("PanelInfo").Center(960, 575, 1300, 820).Picture("UI/SceneAccountInfo/Card");
        // The label lands at x = 720 - 700 / 2 - 110 = 260, the same column as the sex and birth
        // labels below. The eight-character rule is enforced on confirm, not by the input.
        AccountLayout.Input(card, "InputFieldBabyName", 720, 110, 700, "昵称", "最多8个字", InputContentType.Standard);

        card.Add("TextGenderLabel").Center(260, 250, 200, 90).Text("性别", 44, Palette.Ink, TextAlign.MiddleRight);
        var group = card.AddComponent<ToggleGroup>();
        SexToggle(card, group, "ToggleBoy", 530, "男孩", "UI/SceneAccountInfo/ToggleBoy");
        SexToggle(card, group, "ToggleGirl", 850, "女孩", "UI/SceneAccountInfo/ToggleGirl");

        card.Add("TextBirthLabel").Center(260, 390, 200, 90).Text("生日", 44, Palette.Ink, TextAlign.MiddleRight);
        DatePart(card, "InputFieldBabyAgeYear", 500, 230, "年", "2018");
        DatePart(card, "InputFieldBabyAgeMonth", 770, 150, "月", "1");
        DatePart(card, "InputFieldBabyAgeDay", 1000, 150, "日", "1");

        AccountLayout.Input(card, "InputFieldPhone", 720, 530, 700, "手机号", "家长手机号码", InputContentType.IntegerNumber, 11);

        card.Add("ButtonConfirm").Center(650, 700, 440, 140).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "保存", 62, Palette.White);
        AccountLayout.CloseButton(canvas);
        canvas.AddComponent<ScriptSceneAccountInfo>();
    }

    private static void SexToggle(Node parent, ToggleGroup group, string name, float x, string text, string picture)
    {
        var node = parent.Add(name).Center(x, 250, 260, 110).Picture(picture);
        node.Add("Text").Stretch(100, 0, 20, 0).Text(text, 44, Palette.Ink, TextAlign.MiddleLeft);
        // The mark covers the whole badge, so it must leave presses to the toggle beneath it.
        node.Add("Checkmark").Stretch().Picture("UI/SceneAccountInfo/Selected", takesPresses: false);
        var toggle = node.AddComponent<Toggle>();
        // Sharing the card's group ties the two badges into one choice.
        toggle.Group = group;
    }

    // One part of the birth date: a short digit input with its unit after it. No length limit: the checks
    // on confirm say what is wrong, where a limit would cut the typing silently.
    private static void DatePart(Node parent, string name, float x, float width, string unit, string hint)
    {
        var node = parent.Add(name).Center(x, 390, width, 100).Picture("UI/SceneLogin/InputFrame");
        node.Add("Placeholder").Stretch(24, 0, 16, 0).Text(hint, 40, new Color(170, 150, 135), TextAlign.MiddleLeft);
        node.Add("Text").Stretch(24, 0, 16, 0).Text("", 46, Palette.Ink, TextAlign.MiddleLeft);
        var input = node.AddComponent<InputField>();
        input.ContentType = InputContentType.IntegerNumber;
        input.CaretColor = Palette.Title;
        // The unit follows the input's right edge: for the year, 500 + 230 / 2 + 40 = 655, so it
        // spans 620 to 690 and clears the month input, which starts at 695.
        parent.Add(name + "Unit").Center(x + width / 2 + 40, 390, 70, 90).Text(unit, 44, Palette.Ink);
    }
}
