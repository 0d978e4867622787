using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.shell.timeout;

/// <summary>A night sky, a sleepy child and an alarm clock: time to rest; the parent's button asks for more time.</summary>
public static class SceneTimeoutLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneTimeout/Background");
        // One column under the centred title: the clock clear of the message above and the button below.
        canvas.Add("Clock").Center(960, 540, 330, 360).Picture("UI/SceneTimeout/Clock", preserveAspect: true, takesPresses: false);
        canvas.Add("TextTitle").Center(960, 140, 1400, 120).Text("今天的学习时间到啦", 88, new Color(255, 236, 150));
        canvas.Add("TextMessage").Center(960, 260, 1400, 80).Text("休息一下眼睛，明天再来学新字吧！", 50, Palette.White);
        canvas.Add("ButtonRecount").Center(960, 870, 520, 150).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "家长：再学一会儿", 52, Palette.White);
        canvas.AddComponent<ScriptSceneTimeout>();
    }
}
