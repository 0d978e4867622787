using Tavelin.App.shell.ui;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.info;

/// <summary>The meadow with the shop page in a panel over it; the panel can be closed to the meadow and its back button.</summary>
public static class SceneMallLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneAccountInfo/Background");
        canvas.Add("TextTitle").Center(960, 90, 1000, 110).Text("识字商城", 76, Palette.Title);
        canvas.Add("ButtonReturn").Center(110, 90, 130, 130).Picture("UI/Common/ButtonBack").Clickable();
        var panel = canvas.Add("PanelMain").Stretch();
        panel.AddComponent(new Panel { Color = Palette.Dim });
        var frame = panel.Add("Frame").Center(960, 560, 1700, 900).Picture("UI/SceneAccountInfo/Frame");
        frame.Add("webViewObjP").Stretch(30, 30, 30, 30);
        panel.Add("ButtonClose").Center(1790, 130, 110, 110).Picture("UI/Common/ButtonClose").Clickable();
        canvas.AddComponent<ScriptSceneMall>();
    }
}
