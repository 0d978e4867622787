/*
 * Builds the user-centre screen on one canvas and attaches ScriptSceneUserCenter last, once the
 * nodes exist. That script finds the notice, both buttons and the page holder by the names given
 * here, so a rename has to be made in both places.
 */
using Tavelin.App.shell.ui;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.account.info;

/// <summary>The meadow again, with a white frame that holds the user-centre page and a back button.</summary>
public static class SceneUserCenterLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneAccountInfo/Background");
        canvas.Add("TextTitle").Center(960, 90, 1000, 110).Text("个人中心", 76, Palette.Title);
        var frame = canvas.Add("Frame").Center(960, 590, 1700, 900).Picture("UI/SceneAccountInfo/Frame");
        // Starts empty; the script fills it when there is no sign-in or the server answers 401.
        frame.Add("TextNotice").Center(850, 360, 1500, 200).Text("", 56, Palette.Ink);
        frame.Add("ButtonLogin").Center(850, 560, 420, 130).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "去登录", 60, Palette.White);
        frame.Add("webViewObjP").Stretch(30, 30, 30, 30);
        canvas.Add("ButtonReturn").Center(110, 90, 130, 130).Picture("UI/Common/ButtonBack").Clickable();
        canvas.AddComponent<ScriptSceneUserCenter>();
    }
}
