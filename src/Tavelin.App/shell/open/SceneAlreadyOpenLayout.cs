/*
 * Builds one canvas with a background and a paper card holding title, message and button, then
 * attaches ScriptSceneAlreadyOpen, which finds ButtonConfirm by name and makes it quit the
 * program.
 */
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.shell.open;

/// <summary>The start-up picture with one message: the program is already open in another window.</summary>
public static class SceneAlreadyOpenLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneLoad/Background");
        var paper = canvas.Add("Paper").Center(960, 520, 1300, 560).Fill(Palette.Paper, 60);
        // Children are placed in the card's own space: x 650 is half its 1300 width.
        paper.Add("TextTitle").Center(650, 110, 1100, 90).Text("已经打开啦", 64, Palette.Title);
        paper.Add("TextMessage").Center(650, 270, 1140, 160).Text(ScriptSceneAlreadyOpen.Message, 44, Palette.Ink);
        paper.Add("ButtonConfirm").Center(650, 450, 420, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "好的", 52, Palette.White);
        canvas.AddComponent<ScriptSceneAlreadyOpen>();
    }
}
