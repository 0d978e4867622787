using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.learn.force;

/// <summary>
/// The page both forced screens share: a banner with the day's task, the settings and close buttons, and
/// nine character cards (five on the top row, four below), each with its label and not-done overlay.
/// </summary>
public static class ForceListLayout
{
    public const float CardSize = 260;

    public static Node Build(Scene scene, string folder, string title, string hint)
    {
        var ui = "UI/" + folder + "/";
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(ui + "Background");
        var banner = canvas.Add("Banner").Center(960, 120, 900, 170).Picture(ui + "Banner", takesPresses: false);
        banner.Add("TextTitle").Stretch(40, 10, 40, 40).Text(title, 64, Color.White);
        canvas.Add("TextHint").Center(960, 260, 1400, 70).Text(hint, 42, Palette.Ink);
        canvas.Add("ButtonOption").Center(1660, 110, 140, 140).Picture("UI/Common/ButtonSettings").Clickable();
        canvas.Add("ButtonClose").Center(1820, 110, 140, 140).Picture("UI/Common/ButtonClose").Clickable();

        for (var n = 1; n <= ForceListScene.ButtonCount; n++)
        {
            var (x, y) = CardPlace(n);
            var digits = ForceListScene.Digits(n);
            var card = canvas.Add("Button" + digits).Center(x, y, CardSize, CardSize).Picture(ui + "CharacterCard").Clickable();
            card.Add("Text" + digits).Stretch(20, 14, 20, 30).Text("", 150, Palette.Ink);
            card.Add("ImageLock" + digits).Stretch().Picture(ui + "Lock", takesPresses: false);
        }
        return canvas;
    }

    /// <summary>
    /// Centre of card n of the shown ones: up to five on the top row, the rest below, each row centred under
    /// the banner; a single row sits lower, in the middle of the free space.
    /// </summary>
    public static (float X, float Y) CardPlace(int n, int shown = ForceListScene.ButtonCount)
    {
        shown = Math.Clamp(shown, 1, ForceListScene.ButtonCount);
        var top = Math.Min(shown, 5);
        if (n <= 5) return (960 + (n - (top + 1) / 2f) * 310, shown <= 5 ? 580 : 500);
        return (960 + (n - 5 - (shown - 5 + 1) / 2f) * 310, 830);
    }
}
