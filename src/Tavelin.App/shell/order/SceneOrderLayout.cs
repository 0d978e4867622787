using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.order;

/// <summary>Five big cards in one group, one per study order, with confirm, cancel and return.</summary>
public static class SceneOrderLayout
{
    private static readonly (string Title, string Detail)[] Orders =
    {
        // Two whole lines each, so no line is left with a single character.
        ("看图识字", "1300字\n从简单到复杂"),
        ("课本同步", "548字\n跟着课本学"),
        ("全面识字", "2011字\n一二年级全收录"),
        ("主题识字", "986字\n按生活主题"),
        ("入门识字", "310字\n最常用的字"),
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
            background.Add("Checkmark").Stretch().Picture($"UI/SceneOrder/Order{n}On", takesPresses: false);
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
