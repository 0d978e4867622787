/*
 * Builds the node tree of the difficult-characters editor in code and registers the factory for
 * its grid rows. Build lays out the screen and attaches the script component last, leaving the
 * scroll content empty. Rows come from the prefab set up by RegisterRow, which reuses the shared
 * ten-cell row with DifFontItem cells and adds the hidden "checkImg" node that DifFontItem looks
 * up by name. Renaming that node would leave selection without a visible mark.
 */
using System.Numerics;
using Tavelin.App.lists.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.difficult;

/// <summary>The difficult-characters editor: the grid card, the add, delete and learn buttons, and the add panel.</summary>
public static class SceneOptionDifficultCharactersLayout
{
    /// <summary>
    /// DifFontItem builds its two cell background paths from this prefix too, so a change here
    /// moves both the screen's pictures and the grid's.
    /// </summary>
    public const string Ui = "UI/SceneOptionDifficultCharacters/";

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background");
        canvas.Add("ButtonReturn").Center(110, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(960, 70, 800, 100).Text("难认的字", 72, Palette.White);
        // The two legend pictures repeat the paths of DifFontItem's SystemPicture and
        // ManualPicture and must change with them, or the legend stops matching the cells.
        Legend(canvas, "LegendSystem", 120, 200, Ui + "UIOptionDifficultCharacterSystem", "做题做错的字");
        Legend(canvas, "LegendManual", 560, 200, Ui + "UIOptionDifficultCharacterManual", "家长添加的字");

        var card = canvas.Add("GridCard").Center(960, 660, 1800, 760).Picture(Ui + "GridCard", takesPresses: false);
        card.Add("TextEmpty").Center(900, 380, 1400, 200).Text("还没有难认的字。\n做题做错的字会自动记在这里，也可以点【添加】写上孩子难认的字。", 44, new Color(150, 128, 110)).Hidden();
        // A row is 170 + 156 * 10 + 20 = 1750 wide, which the 1800 card less these insets just
        // holds; sideways scrolling is off, so a much narrower card would cut into the tenth cell.
        var scroll = card.Add("Scroll View").Stretch(20, 24, 20, 24);
        var view = scroll.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.Vertical = true;
        var viewport = scroll.Add("Viewport").Stretch();
        viewport.AddComponent<Mask>();
        // The selector finds its ScrollView by searching up from its own node, so it has to stay
        // beneath "Scroll View".
        viewport.AddComponent<CharGridSelector>();
        // Starts with no height; CharCell.PlaceAt grows it to (index + 1) * 160 as rows are
        // placed, so three rows give 480.
        viewport.Add("Content").Anchored(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);

        TopButton(canvas, "ButtonAdd", 1200, "UI/Common/ButtonGreen", "添加");
        TopButton(canvas, "ButtonDelete", 1470, "UI/Common/ButtonPink", "删除");
        TopButton(canvas, "ButtonLearn", 1740, "UI/Common/ButtonBlue", "学习");

        // This node holds the whole dialog, so switching it alone shows or hides the dimming and
        // the panel together.
        var block = canvas.Add("AddManualPanel").Stretch().Fill(Palette.Dim).Hidden();
        var panel = block.Add("Panel").Center(960, 540, 900, 520).Picture(Ui + "AddPanel");
        panel.Add("TextTitle").Center(450, 55, 700, 90).Text("添加难认的字", 52, Palette.White);
        var field = panel.Add("InputFieldChar").Center(450, 245, 300, 200).Picture(Ui + "InputFrame");
        // The hint sits on a white patch of its own, not across the dashed writing cross.
        field.Add("Placeholder").Center(150, 100, 190, 64).Fill(Palette.White, 32, takesPresses: false)
            .TextChild("Hint", "写一个字", 40, new Color(190, 170, 150));
        field.Add("Text").Stretch(10, 0, 10, 0).Text("", 120, Palette.Ink);
        var input = field.AddComponent<InputField>();
        input.CaretColor = Palette.Title;
        panel.Add("ButtonCancel").Center(250, 430, 300, 110).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "取消", 50, Palette.White);
        panel.Add("ButtonConfirm").Center(650, 430, 300, 110).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "确定", 50, Palette.White);

        canvas.AddComponent<ScriptSceneOptionDifficultCharacters>();
    }

    /// <summary>The row template: the shared row of ten with a check mark on each cell.</summary>
    public static void RegisterRow(SceneRegistry registry) =>
        registry.RegisterPrefab(ScriptSceneOptionDifficultCharacters.RowPrefab, host => CharCellLayout.Build<DifFontItem>(host, "diffcultCharCell",
            cell => cell.Add("checkImg").Center(112, 112, 56, 56).Picture(Ui + "CheckMark", preserveAspect: true, takesPresses: false).Hidden()));

    /// <summary>
    /// The icon reaches 40 right of x and the text box runs from x + 50 to x + 350, so a legend at
    /// 120 ends at 470, clear of the next at 560.
    /// </summary>
    private static void Legend(Node canvas, string name, float x, float y, string picture, string text)
    {
        canvas.Add(name).Center(x, y, 80, 80).Picture(picture, takesPresses: false);
        canvas.Add(name + "Text").Center(x + 200, y, 300, 80).Text(text, 42, Palette.Ink, TextAlign.MiddleLeft);
    }

    private static void TopButton(Node canvas, string name, float x, string picture, string text) =>
        canvas.Add(name).Center(x, 200, 250, 110).Picture(picture).Clickable().TextChild("Text", text, 54, Palette.White);
}
