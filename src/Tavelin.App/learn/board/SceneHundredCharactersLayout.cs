/*
 * Builds the character board's node tree in code and attaches ScriptSceneHundredCharacters to the
 * canvas. That script finds its nodes by path in Start, so renaming or re-nesting a node here must
 * be matched there. The row is left empty and the download block hidden; the script fills the
 * first and shows the second.
 */
using System.Numerics;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.board;

/// <summary>The character board: the top bar, the scrolling row of cells, the jump button and the download panel.</summary>
public static class SceneHundredCharactersLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneHundredCharacters/Background");
        canvas.Add("ButtonReturn").Center(100, 85, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        var name = canvas.Add("NameBadge").Center(440, 85, 420, 110).Picture("UI/SceneSelect/NameBadge", takesPresses: false);
        name.Add("TextName").Stretch(110, 0, 20, 14).Text("", 50, Color.White);
        canvas.Add("TextBook").Center(830, 85, 240, 100).Text("", 60, Palette.Title);
        // The round buttons end left of the score badge's flower.
        canvas.Add("ButtonCustomer").Center(1025, 85, 130, 130).Picture("UI/Common/ButtonService").Clickable();
        canvas.Add("ButtonGift").Center(1165, 85, 130, 130).Picture("UI/SceneSelect/ButtonGift").Clickable();
        canvas.Add("ButtonUserCenter").Center(1305, 85, 130, 130).Picture("UI/SceneSelect/ButtonUserCenter").Clickable();
        canvas.Add("ButtonOption").Center(1445, 85, 130, 130).Picture("UI/Common/ButtonSettings").Clickable();
        StepRewardLayout.AddScoreBadge(canvas);

        // The anchors span the full width, so a width of 0 means as wide as the canvas; the strip
        // is 700 high and starts at y 200.
        var scroll = canvas.Add("Scroll View").Anchored(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(0, 700));
        var view = scroll.AddComponent<ScrollView>();
        view.Horizontal = true;
        view.Vertical = false;
        var viewport = scroll.Add("Viewport").Stretch();
        viewport.AddComponent<Mask>();
        // The width of 1000 only holds until BuildRow sets the real one. The pivot is on the left
        // edge, so cell positions count from there, and the height follows the viewport.
        viewport.Add("Content").Anchored(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 0));

        canvas.Add("ButtonJumpCurrent").Center(960, 1000, 300, 120).Picture("UI/SceneHundredCharacters/ButtonJumpCurrent").Clickable()
            .TextChild("Text", "去学习", 48, Color.White);
        canvas.Find("ButtonJumpCurrent/Text")!.Stretch(90, 0, 10, 16);

        // Covers the whole canvas and stays hidden until DownloadProcess shows it.
        var block = canvas.Add("DownloadBlock").Stretch().Fill(Palette.Dim).Hidden();
        var panel = block.Add("Panel").Center(960, 540, 1100, 440).Picture("UI/SceneHundredCharacters/DownloadPanel");
        // The panel's children are placed in the panel's own frame, 1100 by 440, unlike the
        // buttons below, which belong to the block and use canvas positions.
        panel.Add("TextTitle").Center(600, 90, 760, 80).Text("正在下载本册的图片和声音", 48, Palette.Title);
        panel.Add("TextDownload").Center(600, 175, 860, 70).Text("", 40, Palette.Ink);
        var track = panel.Add("ProgressTrack").Center(600, 255, 800, 48).Picture("UI/SceneHundredCharacters/ProgressTrack", takesPresses: false);
        // Starts with no width and is fixed to the track's left edge, so it grows to the right;
        // ShowProgress makes it 400 wide at half of the 800 track.
        track.Add("ProgressFill").Anchored(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0))
            .Fill(new Color(57, 193, 108), 24, takesPresses: false);
        block.Add("ButtonCancel").Center(960, 700, 300, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "取消下载", 46, Color.White);
        // Shown once a download has failed: close without asking, or try again.
        block.Add("ButtonClose").Center(780, 700, 300, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "关闭", 46, Color.White).Hidden();
        // Close and retry sit 180 either side of the cancel button's centre at 960. ShowFailed
        // shows either this pair or the cancel button.
        block.Add("ButtonRetry").Center(1140, 700, 300, 120).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "重试", 46, Color.White).Hidden();

        // Attached last, when the nodes its Start looks up are in place.
        canvas.AddComponent<ScriptSceneHundredCharacters>();
    }
}
