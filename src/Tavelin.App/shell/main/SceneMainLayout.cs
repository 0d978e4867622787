/*
 * Builds the home screen's node tree and attaches ScriptSceneMain last. The script binds the
 * buttons, the notice label and the page panel by the names given here, so the two must change
 * together.
 */
using Tavelin.App.core;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.main;

/// <summary>A sunny meadow with the panda and the school; the big start button, settings and customer service.</summary>
public static class SceneMainLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneMain/Background");
        var logo = canvas.Add("Logo").Center(960, 200, 900, 260).Picture("UI/SceneMain/Logo", takesPresses: false);
        logo.Add("TextTitle").Stretch(0, 10, 0, 30).Text(AppIdentity.Name, 110, Palette.White);
        canvas.Add("TextGreeting").Center(960, 390, 1200, 80).Text("每天学几个字，一起读书写字吧！", 50, Palette.Ink);
        canvas.Add("ButtonEnter").Center(960, 620, 560, 200).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "开始学习", 84, Palette.White);
        canvas.Add("ButtonPictureBook").Center(960, 830, 420, 140).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "看绘本", 60, Palette.White);
        canvas.Add("ButtonOption").Center(1790, 110, 150, 150).Picture("UI/Common/ButtonSettings").Clickable();
        canvas.Add("TextOption").Center(1790, 210, 200, 50).Text("家长设置", 34, Palette.Ink);
        // Whether this button shows is decided by the script: it is active only while
        // isDisplayCustomerService is "1".
        canvas.Add("ButtonComplaint").Center(1610, 110, 150, 150).Picture("UI/Common/ButtonService").Clickable();
        // Empty here; the script fills it with "v" and the version number.
        canvas.Add("TextNotice").Center(1790, 1040, 240, 50).Text("", 32, new Color(60, 90, 60), TextAlign.MiddleRight);

        PagePanel.Build(canvas, 960, 560, 1400, 860); // shown or hidden by the screen when it opens
        // Attached after the nodes it looks up, so the tree is complete before the script joins
        // it.
        canvas.AddComponent<ScriptSceneMain>();
    }
}
