/*
 * Builds the node tree of the book shelf: top bar, side buttons, thirteen books, and the overlays
 * for sharing, the server's notice and downloads, which start hidden. ScriptSceneSelect is
 * attached at the end and finds the nodes by path, so names and nesting are a contract between the
 * two. BookPlace computes where each book stands. Texts left empty here are filled by the script.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.select;

/// <summary>The book shelf: thirteen covers on three shelves with their locks, the top bar and the side buttons.</summary>
public static class SceneSelectLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneSelect/Background");

        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        var name = canvas.Add("NameBadge").Center(440, 90, 420, 110).Picture("UI/SceneSelect/NameBadge", takesPresses: false);
        name.Add("TextName").Stretch(110, 0, 20, 14).Text("", 50, Color.White);
        canvas.Add("ButtonStartHere").Center(880, 90, 360, 130).Picture("UI/SceneSelect/ButtonStartHere").Clickable()
            .TextChild("Text", "从这里开始", 50, Color.White);
        // TextChild has already placed the label; this replaces its area, leaving 80 free at the
        // right. The lookup depends on the child being called "Text".
        canvas.Find("ButtonStartHere/Text")!.Stretch(20, 0, 80, 16);
        canvas.Add("ButtonUserCenterClick").Center(1250, 90, 140, 140).Picture("UI/SceneSelect/ButtonUserCenter").Clickable();
        canvas.Add("ButtonOption").Center(1410, 90, 140, 140).Picture("UI/Common/ButtonSettings").Clickable();
        // The script binds its score label at ButtonScore/TextScore, and no other line of this
        // method adds a node of that name.
        StepRewardLayout.AddScoreBadge(canvas);

        canvas.Add("ButtonShare").Center(140, 330, 140, 140).Picture("UI/SceneSelect/ButtonShare").Clickable();
        canvas.Add("ButtonCustomer").Center(140, 500, 140, 140).Picture("UI/Common/ButtonService").Clickable();
        canvas.Add("ButtonGift").Center(140, 670, 140, 140).Picture("UI/SceneSelect/ButtonGift").Clickable();
        canvas.Add("ButtonQuit").Center(140, 900, 140, 140).Picture("UI/SceneSelect/ButtonQuit").Clickable();
        // The caption belongs to the button but is centred at 170 of a 140 high button, so it
        // stands below the picture.
        canvas.Add("ButtonReport").Center(1790, 880, 140, 140).Picture("UI/SceneSelect/ButtonReport").Clickable()
            .Add("TextReport").Center(70, 170, 220, 50).Text("学习报告", 38, Color.White);

        for (var n = 1; n <= 13; n++)
        {
            var (x, y) = BookPlace(n);
            // Three digits, as in 007, shared by the node names, the cover picture's path and the
            // names the script looks up.
            var digits = n.ToString("D3", CultureInfo.InvariantCulture);
            var book = canvas.Add("ButtonBook" + digits).Center(x, y, 190, 246).Picture("UI/SceneSelect/Book" + digits).Clickable();
            book.Add("TextBook").Center(105, 192, 120, 50).Text("第" + n.ToString(CultureInfo.InvariantCulture) + "册", 36, Palette.Ink);
            // The lock covers the whole book but takes no presses, so a press on a locked book
            // still reaches the button and the script can explain. Each book starts with its lock
            // shown; the script hides those of open books.
            book.Add("ImageLock" + digits).Stretch().Picture("UI/SceneSelect/Lock", takesPresses: false);
        }

        // The share chooser: a backdrop that closes it, with the two targets.
        var chooser = canvas.Add("ButtonShareChoose").Stretch().Fill(Palette.Dim).Clickable(false).Hidden();
        // Panel, title and both buttons are siblings under the full-screen backdrop, so their
        // positions are screen positions and not relative to the panel.
        chooser.Add("Panel").Center(960, 540, 800, 420).Picture("UI/SceneSelect/ShareChooser");
        chooser.Add("TextTitle").Center(960, 420, 700, 80).Text("分享给", 56, Palette.Title);
        chooser.Add("ButtonShareFriend").Center(790, 580, 300, 130).Picture("UI/SceneSelect/ButtonShareFriend").Clickable()
            .TextChild("Text", "微信好友", 44, Color.White);
        chooser.Add("ButtonShareMoments").Center(1130, 580, 300, 130).Picture("UI/SceneSelect/ButtonShareMoments").Clickable()
            .TextChild("Text", "朋友圈", 44, Color.White);
        // As with the start button, the labels get a new area, here with 110 free at the left.
        chooser.Find("ButtonShareFriend/Text")!.Stretch(110, 0, 10, 16);
        chooser.Find("ButtonShareMoments/Text")!.Stretch(110, 0, 10, 16);

        // The server's notice: a web page and/or a picture button over the shelf.
        var panel = canvas.Add("PanelMain").Stretch().Hidden();
        panel.Add("closeBg").Stretch().Picture("UI/SceneSelect/NoticeBackground").Clickable(false);
        // The parts below are hidden one by one besides the panel itself, because the script shows
        // the web page, the picture or both, as the server's settings ask.
        panel.Add("ButtonWebBackground").Center(960, 560, 1400, 860).Picture("UI/SceneSelect/NoticeFrame").Hidden();
        // Shares the frame's centre and is 80 smaller each way, which leaves a border of 40 around
        // the page.
        var holder = panel.Add("webViewObjP").Center(960, 560, 1320, 780).Fill(Color.Transparent, 0, takesPresses: false).Hidden();
        holder.Add("WebView").Stretch().AddComponent<Tavelin.Engine.Platform.WebView>();
        panel.Add("ButtonWebClose").Center(1630, 150, 130, 130).Picture("UI/Common/ButtonClose").Clickable().Hidden();
        // 900 by 600 is a provisional size; the script replaces it with that of the downloaded
        // picture.
        var mask = panel.Add("ButtonMask").Anchored(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 600))
            .Clickable().Hidden();
        // Anchored to the upper right corner of the mask, so it stays there when the mask takes
        // the picture's size.
        mask.Add("ButtonClose").Anchored(Vector2.One with { Y = 0 }, Vector2.One with { Y = 0 }, new Vector2(0.5f, 0.5f), new Vector2(-10, 10), new Vector2(120, 120))
            .Picture("UI/Common/ButtonClose").Clickable().Hidden();

        var download = canvas.Add("DownloadBlock").Stretch().Fill(Palette.Dim).Hidden();
        download.Add("TextDownload").Center(960, 540, 1000, 100).Text("", 44, Color.White);
        download.Add("ButtonCancel").Center(960, 700, 300, 120).Picture("UI/Common/ButtonOrange").Clickable().TextChild("Text", "取消", 48, Color.White);

        var controller = canvas.AddComponent<ScriptSceneSelect>();
        // The return button is wired here and not in the script's Start, so its handler has to
        // bring its own Guard.
        canvas.Find("ButtonReturn")!.GetComponent<Button>()!.AddListener(controller.OnButtonReturnClick);
    }

    /// <summary>Centre of book n: five on the top shelf, four on each of the two below.</summary>
    public static (float X, float Y) BookPlace(int n)
    {
        // The tests build on each other, so their order matters: book 5 stands at (1680, 275),
        // book 6 at (630, 595) and book 13 at (1530, 915). The number is not checked; above 13 the
        // last shelf just runs on to the right.
        if (n <= 5) return (480 + (n - 1) * 300, 275);
        if (n <= 9) return (630 + (n - 6) * 300, 595);
        return (630 + (n - 10) * 300, 915);
    }
}
