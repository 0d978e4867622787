/*
 * Builds the node tree of the report screen and attaches ScriptSceneReport to it as the last step.
 * Build places five panels and passes each to a helper that fills it with captions, placeholders
 * and empty charts. The script later finds these nodes by name or path, so a name changed here
 * must be changed there too. Cards for difficult characters are not part of the first build: the
 * script calls AddCard when it needs another one.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.report;

/// <summary>
/// The learning report: four headline tiles and the thirteen books on the left; the two charts, the
/// difficult characters and today's plans on the right.
/// </summary>
public static class SceneReportLayout
{
    /// <summary>
    /// The script asks for chart pictures of exactly this size, so they fill their node without
    /// being stretched.
    /// </summary>
    public const int ChartWidth = 560, ChartHeight = 262;
    /// <summary>
    /// CardStep is the card width plus a gap of 16. AddCard, the content width and the test for
    /// visible cards all count with it.
    /// </summary>
    public const float CardWidth = 160, CardHeight = 200, CardStep = 176;

    /// <summary>
    /// Orange, green, blue and pink repeat the values in ReportSharePicture, which also supplies
    /// the colours of the on-screen charts. Change them in both places or bars, charts and shared
    /// picture drift apart.
    /// </summary>
    public static readonly Color Orange = new(247, 148, 52);
    public static readonly Color Green = new(92, 184, 92);
    public static readonly Color Blue = new(74, 158, 222);
    public static readonly Color Pink = new(236, 104, 138);
    public static readonly Color Soft = new(110, 90, 80);
    public static readonly Color Track = new(240, 226, 205);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneOption/Background");
        canvas.Add("ButtonReturn").Center(110, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(960, 62, 800, 90).Text("学习报告", 68, Palette.White);
        canvas.Add("TextSubtitle").Center(960, 130, 900, 50).Text("", 34, Palette.White);
        canvas.Add("ButtonShare").Center(1710, 90, 330, 120).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "分享报告", 48, Palette.White);

        // Panels are given by centre and size. The left one spans x 40 to 650 and y 180 to 1050;
        // the wide ones on the right span about 685 to 1880, the same as the two chart panels with
        // their gap of 15.
        BuildFigures(Card(canvas, "PanelFigures", 345, 615, 610, 870));
        BuildChart(Card(canvas, "PanelChartLearned", 980, 345, 590, 330), "ChartLearned", "每天学会的字");
        BuildChart(Card(canvas, "PanelChartMinutes", 1585, 345, 590, 330), "ChartMinutes", "每天学习分钟");
        BuildDifficult(Card(canvas, "PanelDifficult", 1282, 695, 1195, 330));
        BuildToday(Card(canvas, "PanelToday", 1282, 963, 1195, 170));
        // Added after all panels, so the tree the script searches is complete.
        canvas.AddComponent<ScriptSceneReport>();
    }

    /// <summary>
    /// Children of the returned panel are placed relative to the panel, not to the canvas.
    /// </summary>
    private static Node Card(Node canvas, string name, float x, float y, float w, float h) =>
        canvas.Add(name).Center(x, y, w, h).Fill(Palette.Paper, 36, takesPresses: false);

    private static void BuildFigures(Node panel)
    {
        (string Name, string Caption, Color Colour)[] tiles =
        {
            ("TextLearned", "已学会的字", Orange), ("TextWeek", "本周学会", Green),
            ("TextStreak", "连续学习", Blue), ("TextMinutes", "累计学习", Pink),
        };
        for (var i = 0; i < tiles.Length; i++)
        {
            // Two columns and two rows: i = 3 gives column 1, row 1 and the centre (448, 257).
            // Cutting the leading "Text" turns TextLearned into TileLearned, so these names must
            // keep that prefix.
            var tile = panel.Add("Tile" + tiles[i].Name[4..]).Center(162 + i % 2 * 286, 95 + i / 2 * 162, 270, 146)
                .Fill(tiles[i].Colour, 28, takesPresses: false);
            // The value ends 52 above the tile's lower edge, at 94 of 146, and the caption begins
            // at 96, so the two do not overlap. The zero stands until the first refresh.
            tile.Add(tiles[i].Name).Stretch(8, 10, 8, 52).Text("0", 64, Palette.White);
            tile.Add("Caption").Stretch(8, 96, 8, 10).Text(tiles[i].Caption, 32, Palette.White);
        }
        panel.Add("CaptionBooks").Center(305, 362, 560, 50).Text("每册进度", 38, Palette.Title);
        for (var n = 1; n <= 13; n++)
        {
            // Rows are 32 high and 35 apart; the thirteenth is centred at 832 and ends at 848,
            // inside the panel's 870.
            var y = 412 + (n - 1) * 35;
            // Three digits, as in Book007. The script builds the same name to find the row again.
            var digits = n.ToString("D3", CultureInfo.InvariantCulture);
            var row = panel.Add("Book" + digits).Center(305, y, 560, 32);
            row.Add("Caption").Center(48, 16, 96, 32).Text("第" + n.ToString(CultureInfo.InvariantCulture) + "册", 26, Palette.Ink, TextAlign.MiddleRight);
            // The script scales the bar to a full width of 340, so this width and the factor there
            // must stay equal. The bar starts with width 0 and takes its height from the track.
            var track = row.Add("Track").Center(290, 16, 340, 20).Fill(Track, 10, takesPresses: false);
            // The bar grows from the left edge of its track; the screen sets its width.
            track.Add("Bar").Anchored(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0))
                .Fill(n % 2 == 1 ? Orange : Green, 10, takesPresses: false);
            row.Add("TextCount").Center(525, 16, 110, 32).Text("0/100", 26, Soft, TextAlign.MiddleLeft);
        }
    }

    private static void BuildChart(Node panel, string name, string title)
    {
        panel.Add("Title").Center(295, 34, 560, 50).Text(title + "（最近30天）", 34, Palette.Title);
        // The picture stays empty until the script's first refresh. The node name is part of the
        // path by which the script binds the image.
        panel.Add(name).Center(295, 192, ChartWidth, ChartHeight).Picture((Picture?)null, preserveAspect: false);
    }

    private static void BuildDifficult(Node panel)
    {
        panel.Add("Title").Center(300, 36, 560, 50).Text("难认的字", 38, Palette.Title, TextAlign.MiddleLeft);
        panel.Add("Hint").Center(880, 36, 560, 50).Text("点一下听读音", 28, Soft, TextAlign.MiddleRight);
        // Shares its centre with the scroll area below; the script shows one of the two, depending
        // on whether there are cards.
        panel.Add("TextNoDifficult").Center(597, 190, 1000, 80).Text(ScriptSceneReport.NoDifficultText, 46, Green).Hidden();
        var scroll = panel.Add("ScrollDifficult").Center(597, 190, 1150, 240);
        var view = scroll.AddComponent<ScrollView>();
        view.Horizontal = true;
        view.Vertical = false;
        // The mask clips cards at the edge of the scroll area. Content starts with width 0 and is
        // widened by the script to suit the number of cards.
        var viewport = scroll.Add("Viewport").Stretch();
        viewport.AddComponent<Mask>();
        viewport.Add("Content").Anchored(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
    }

    /// <summary>One card of a difficult character, placed in the row by the screen.</summary>
    public static Node AddCard(Node content, int index)
    {
        // Cards hang from the middle of the content's left edge: index 2 starts at 10 + 2 * 176 =
        // 362. The script repeats this sum to decide which cards are in sight.
        var card = content.Add("Card" + index.ToString("D3", CultureInfo.InvariantCulture))
            .Anchored(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10 + index * CardStep, 0), new Vector2(CardWidth, CardHeight))
            .Clickable();
        // Relies on Clickable having given the node an Image; without one the next line would
        // throw.
        var image = card.GetComponent<Image>()!;
        image.Color = Palette.White;
        image.CornerRadius = 24;
        image.BorderColor = Track;
        image.BorderWidth = 3;
        card.Add("TextName").Center(80, 78, 150, 120).Text("", 96, Palette.Ink);
        card.Add("TextPinyin").Center(80, 150, 150, 34).Text("", 28, Palette.Title);
        card.Add("TextLast").Center(80, 182, 150, 30).Text("", 22, Soft);
        // Pink is the starting colour. The script sets colour and text anew for each card it
        // shows.
        card.Add("Tag").Center(128, 20, 60, 32).Fill(Pink, 14, takesPresses: false)
            .Add("TextTag").Stretch().Text("", 20, Palette.White);
        return card;
    }

    private static void BuildToday(Node panel)
    {
        panel.Add("Title").Center(125, 85, 210, 60).Text("今天要做", 42, Palette.Title);
        (string Name, string Caption, Color Colour)[] items =
        {
            ("TextForceStudy", "必学新字", Orange), ("TextForceReview", "必须复习", Blue), ("TextDueReview", "待复习", Green),
        };
        for (var i = 0; i < items.Length; i++)
        {
            // Three items 285 wide with gaps of 20; the last is centred at 1000 and ends at about
            // 1143 of the panel's 1195.
            var item = panel.Add("Item" + items[i].Name[4..]).Center(390 + i * 305, 85, 285, 130).Fill(items[i].Colour, 26, takesPresses: false);
            item.Add("Caption").Stretch(10, 10, 10, 72).Text(items[i].Caption, 32, Palette.White);
            item.Add(items[i].Name).Stretch(10, 56, 10, 10).Text("", 36, Palette.White);
        }
    }
}
