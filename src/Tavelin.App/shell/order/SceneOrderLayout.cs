using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.order;

/// <summary>Five big cards in one group, one per study order, with confirm, cancel and return.</summary>
public static class SceneOrderLayout
{
    // Every order teaches the same 1300 characters; they differ in which come first.
    // Two whole lines each, so no line is left with a single character.
    public static readonly (string Title, string Detail)[] Orders =
    {
        ("看图识字", "1300字\n从简单到复杂"),
        ("课本同步", "1300字\n课本里的字先学"),
        ("全面识字", "1300字\n一二年级字先学"),
        ("主题识字", "1300字\n按生活主题先学"),
        ("入门识字", "1300字\n最常用的字先学"),
    };

    public static readonly Color DetailColor = new(110, 90, 80);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneOrder/Background");
        canvas.Add("ButtonReturn").Center(110, 100, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(960, 110, 1200, 110).Text("请选择识字顺序", 76, Palette.Title);
        var group = canvas.Add("ToggleGroup").Stretch();
        var toggleGroup = group.AddComponent<ToggleGroup>();
        for (var i = 0; i < 5; i++)
        {
            var n = i + 1;
            var toggleNode = group.Add("ToggleOrder" + n).Center(240 + i * 360, 520, 300, 420);
            toggleNode.Fill(Color.Transparent);
            var background = toggleNode.Add("Background").Stretch().Picture($"UI/SceneOrder/Order{n}Off");
            var check = background.Add("Checkmark").Stretch().Picture($"UI/SceneOrder/Order{n}On", takesPresses: false);
            // A check picture of another shape is shown whole and centred, not stretched over the card.
            check.GetComponent<Image>()!.PreserveAspect = true;
            toggleNode.Add("TextName").Center(150, 150, 260, 90).Text(Orders[i].Title, 56, Palette.Ink);
            toggleNode.Add("TextDetail").Center(150, 325, 270, 120).Text(Orders[i].Detail, 36, DetailColor);
            var toggle = toggleNode.AddComponent<Toggle>();
            toggle.Group = toggleGroup;
            toggleNode.AddComponent<ClickEffect>();
        }
        canvas.Add("ButtonCancel").Center(700, 900, 320, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "以后再说", 48, Palette.White);
        canvas.Add("ButtonConfirm").Center(1220, 900, 320, 120).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "确定", 52, Palette.White);
        canvas.AddComponent<ScriptSceneOrder>();
    }
}
