/*
 * Builds the node tree of the skip editor and registers it, together with its row prefab, under
 * the names the scene script exposes. The script finds its nodes by path, so names such as
 * ButtonBook1, its Text child and Scroll View/Viewport/Content have to stay the same on both
 * sides. Build attaches the script to the canvas last, once the nodes it binds exist.
 */
using System.Numerics;
using Tavelin.App.lists.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.skip;

/// <summary>The skip editor: title bar with the three book buttons, a legend, and the scrolling grid on a card.</summary>
public static class SceneOptionSkipCharactersLayout
{
    private const string Ui = "UI/SceneOptionSkipCharacters/";

    public static void Register(SceneRegistry registry)
    {
        registry.Register(ScriptSceneOptionSkipCharacters.SceneName, Build);
        registry.RegisterPrefab(ScriptSceneOptionSkipCharacters.RowPrefab, host => CharCellLayout.Build<SkipFontItem>(host, "charCell"));
    }

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background");
        canvas.Add("ButtonReturn").Center(110, 80, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(440, 70, 460, 100).Text("跳过的字", 68, Palette.White);
        var colours = new[] { "UI/Common/ButtonGreen", "UI/Common/ButtonBlue", "UI/Common/ButtonOrange" };
        // The node names count from 1 while i counts from 0, as in the script's binding loop.
        // Centres fall at 1000, 1300 and 1600, which leaves 20 units between buttons 280 wide. The
        // captions start empty because the script writes them from its per-book state.
        for (var i = 0; i < 3; i++)
            canvas.Add("ButtonBook" + (i + 1)).Center(1000 + 300 * i, 75, 280, 110).Picture(colours[i]).Clickable()
                .TextChild("Text", "", 44, Color.White);

        var legend = canvas.Add("Legend").Center(960, 190, 1500, 70);
        AddLegend(legend, 0, SkipFontItem.NormalPicture, "还没学");
        AddLegend(legend, 1, SkipFontItem.AlreadyStudyPicture, "已学过");
        AddLegend(legend, 2, SkipFontItem.SkipPicture, "跳过");
        legend.Add("TextHint").Center(1230, 35, 560, 70).Text("点字切换，横着滑动连选多个字", 36, Palette.Ink);

        canvas.Add("Card").Center(960, 640, 1860, 800).Picture(Ui + "GridCard", takesPresses: false);
        var scroll = canvas.Add("Scroll View").Center(960, 640, CharCellLayout.RowWidth, 760);
        var view = scroll.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.Vertical = true;
        var viewport = scroll.Add("Viewport").Stretch();
        viewport.AddComponent<Mask>();
        viewport.Fill(Color.Transparent);
        // The script fetches the selector from this node and gives it the scroll view, the rows
        // and the log tags.
        viewport.AddComponent<CharGridSelector>();
        viewport.Add("Content").Anchored(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 0));

        canvas.AddComponent<ScriptSceneOptionSkipCharacters>();
    }

    private static void AddLegend(Tavelin.Engine.Nodes.Node legend, int i, string picture, string text)
    {
        // Entries repeat every 240 units: swatches centre at 40, 280 and 520, and each text starts
        // 70 units right of its swatch's centre. The third text ends at 690, clear of the hint,
        // which begins at 950.
        legend.Add("Swatch" + i).Center(40 + 240 * i, 35, 60, 60).Picture(picture, takesPresses: false);
        legend.Add("TextSwatch" + i).Center(140 + 240 * i, 35, 140, 70).Text(text, 38, Palette.Ink, TextAlign.MiddleLeft);
    }
}
