/*
 * Builds the picture-book reader's nodes and attaches the script that fills them. The script finds
 * them by path, such as "SentenceBar/TextSentence", so both names and nesting matter.
 */
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.account.picturebook;

/// <summary>The reader: the page picture in a frame, the page sentence below, replay and the page arrows.</summary>
public static class ScenePictureBookShowLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/ScenePictureBookShow/Background");
        // Shares its centre with PanelPicture and is 80 larger each way, which leaves a border of
        // 40 on every side.
        canvas.Add("PageFrame").Center(960, 450, 1240, 720).Picture("UI/ScenePictureBookShow/PageFrame", takesPresses: false);
        // Starts transparent; the script colours it white only once a page picture has loaded, so
        // a missing picture shows no blank block.
        canvas.Add("PanelPicture").Center(960, 450, 1160, 640).Fill(Color.Transparent, takesPresses: false);
        // Hidden until the script finds that the book's package cannot be opened.
        canvas.Add("TextMissing").Center(960, 450, 1100, 300).Hidden()
            .Text("这本绘本还没有下载好，请回到书架再选一次吧。", 56, Palette.Title);
        canvas.Add("SentenceBar").Center(960, 940, 1500, 150).Picture("UI/ScenePictureBookShow/TextBar", takesPresses: false)
            .TextChild("TextSentence", "", 64, Palette.Ink);
        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("ButtonReplay").Center(1800, 90, 140, 140).Picture("UI/ScenePictureBookShow/ButtonReplay").Clickable();
        canvas.Add("ButtonPrevious").Center(150, 450, 180, 180).Picture("UI/ScenePictureBookShow/ButtonPrevious").Clickable();
        canvas.Add("ButtonNext").Center(1770, 450, 180, 180).Picture("UI/ScenePictureBookShow/ButtonNext").Clickable();
        canvas.AddComponent<ScriptScenePictureBookShow>();
    }
}
