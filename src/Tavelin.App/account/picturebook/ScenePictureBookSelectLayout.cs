using Tavelin.App.shell.ui;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.account.picturebook;

/// <summary>The picture-book shelf: two book covers on a wooden shelf, the way back, and the download bar.</summary>
public static class ScenePictureBookSelectLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/ScenePictureBookSelect/Background");
        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(960, 110, 1000, 120).Text("绘本故事", 88, Palette.Title);
        canvas.Add("ButtonCategory01").Center(660, 500, 460, 560).Picture("UI/ScenePictureBookSelect/BookCover01").Clickable()
            .Add("TextName").Center(250, 425, 290, 120).Text("我的一家", 60, Palette.Ink);
        canvas.Add("ButtonCategory02").Center(1260, 500, 460, 560).Picture("UI/ScenePictureBookSelect/BookCover02").Clickable()
            .Add("TextName").Center(250, 425, 290, 120).Text("乖娃娃", 60, Palette.Ink);
        // The progress bar of the book's download; it takes no presses so the shelf stays usable.
        canvas.Add("ButtonDownload").Center(960, 960, 1100, 180).Picture("UI/ScenePictureBookSelect/DownloadPanel", takesPresses: false).Hidden()
            .TextChild("TextDownload", "", 48, Palette.Ink);
        canvas.AddComponent<ScriptScenePictureBookSelect>();
    }
}
