/*
 * Builds SVG text in a StringBuilder, inserting the outline path data unchanged and leaving the
 * scaling and the flip from y up to y down to a matrix. Glyph layers the same paths several times,
 * Step colours them by stroke number, and Atlas moves each one to its own place. Head only opens
 * the svg element, so each picture method has to close it. The methods share no changing state,
 * and StrokeOrderFrames paints with the same colour constants.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tavelin.Packages;

/// <summary>The character pictures as SVG drawn from the stroke outlines: glyph, stroke steps and the animation atlas.</summary>
public static class SvgPictures
{
    /// <summary>Cheerful fill colours, top and bottom of the gradient; a character keeps the same pair everywhere.</summary>
    static readonly (string Top, string Bottom)[] Palette =
    [
        ("#FF8A3D", "#FF3D6E"), ("#3DB8FF", "#5B4DFF"), ("#4CD964", "#129E6A"),
        ("#FFC82E", "#FF7A1A"), ("#D96BFF", "#8A3DFF"), ("#FF6B9D", "#E0305A"),
    ];

    public const string Paper = "#FFF8E7";
    public const string Frame = "#FF8A65";
    public const string Guide = "#FFB49C";
    public const string Ghost = "#E6E0D6";
    public const string Written = "#3D3D4E";
    public const string Current = "#FF3B30";

    public static string ColourFor(int id) => Palette[Math.Abs(id) % Palette.Length].Bottom;

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a comma would be read as a separator
    /// inside SVG attributes.
    /// </summary>
    static string N(double value) => Math.Round(value, 3).ToString(CultureInfo.InvariantCulture);

    static string Head(int width, int height) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">";

    /// <summary>
    /// Maps a source point (x, y) to (s·x + tx, ty − s·y).
    /// </summary>
    static string Matrix(double s, double tx, double ty) => $"matrix({N(s)} 0 0 {N(-s)} {N(tx)} {N(ty)})";

    /// <summary>
    /// Without a transform the paths stay in source units, so the enclosing group has to carry the
    /// matrix.
    /// </summary>
    static void Paths(StringBuilder svg, CharacterOutline strokes, string? transform = null)
    {
        foreach (var outline in strokes.Outlines)
            svg.Append(transform == null ? $"<path d=\"{outline}\"/>" : $"<path transform=\"{transform}\" d=\"{outline}\"/>");
    }

    /// <summary>
    /// The glyph picture: the character in its colour gradient with a white rim, a soft offset shadow and a
    /// light gloss over its upper part; the ink is centred in the square.
    /// </summary>
    public static string Glyph(CharacterOutline strokes, int id, int side = 512)
    {
        // Id 8 gives index 2; ColourFor uses the same index, so both pick from the same pair.
        var (top, bottom) = Palette[Math.Abs(id) % Palette.Length];
        var ink = StrokeGeometry.SourceBounds(strokes);
        double s = side * 0.78 / CharacterOutline.DesignSize;
        // Putting the ink's middle through the matrix gives s·MidX + tx = side / 2 and ty − s·MidY
        // = side / 2, which centres it. The sign of ty differs because y is flipped.
        double tx = side / 2.0 - ink.MidX * s, ty = side / 2.0 + ink.MidY * s;
        var m = Matrix(s, tx, ty);
        // The stroke is drawn inside the scaled group, so dividing by s cancels the scale: at side
        // 512 the rim is 25.6 pixels wide, half of it outside the outline.
        var rim = N(side * 0.05 / s);
        double inkTop = side / 2.0 - ink.Height * s / 2, inkHeight = ink.Height * s;
        var svg = new StringBuilder(Head(side, side));
        // In source units y points up, so ink.Bottom, the larger y, is the visual top and receives
        // the top colour.
        svg.Append($"<defs><linearGradient id=\"f\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"{N(ink.Bottom)}\" x2=\"0\" y2=\"{N(ink.Top)}\">")
            .Append($"<stop offset=\"0\" stop-color=\"{top}\"/><stop offset=\"1\" stop-color=\"{bottom}\"/></linearGradient><clipPath id=\"k\">");
        // The clip is applied to the gloss rectangle, which is in picture pixels, so these paths
        // carry the matrix themselves.
        Paths(svg, strokes, m);
        svg.Append("</clipPath></defs>");
        svg.Append($"<g opacity=\"0.176\" transform=\"translate({N(side * 0.012)} {N(side * 0.02)})\"><g transform=\"{m}\" fill=\"#000\" stroke=\"#000\" stroke-width=\"{rim}\" stroke-linejoin=\"round\">");
        Paths(svg, strokes);
        svg.Append($"</g></g><g transform=\"{m}\" fill=\"#FFF\" stroke=\"#FFF\" stroke-width=\"{rim}\" stroke-linejoin=\"round\">");
        Paths(svg, strokes);
        // Painted over the white layer, the gradient hides the inner half of the rim.
        svg.Append($"</g><g transform=\"{m}\" fill=\"url(#f)\">");
        Paths(svg, strokes);
        // The rectangle runs from the picture's top edge to 38% of the ink height, and the clip
        // keeps it on the strokes.
        svg.Append($"</g><rect width=\"{side}\" height=\"{N(inkTop + inkHeight * 0.38)}\" fill=\"#FFF\" fill-opacity=\"0.196\" clip-path=\"url(#k)\"/></svg>");
        return svg.ToString();
    }

    /// <summary>Step picture k (from 1) on a 田 grid: strokes before k written, stroke k highlighted, the rest faint.</summary>
    public static string Step(CharacterOutline strokes, int step, int side = 200)
    {
        double inset = side * 0.02, box = side - 2 * inset, r = side * 0.06, half = side / 2.0;
        var svg = new StringBuilder(Head(side, side));
        // The proportions follow StrokeOrderFrames.Frame. At side 200 the guide lines are 1.25
        // wide with dashes of 5 and gaps of 4.
        svg.Append($"<rect x=\"{N(inset)}\" y=\"{N(inset)}\" width=\"{N(box)}\" height=\"{N(box)}\" rx=\"{N(r)}\" fill=\"{Paper}\"/>")
            .Append($"<path d=\"M{N(half)} {N(inset)}V{N(side - inset)}M{N(inset)} {N(half)}H{N(side - inset)}\" fill=\"none\" stroke=\"{Guide}\" stroke-width=\"{N(Math.Max(1, side / 160.0))}\" stroke-dasharray=\"{N(side / 40.0)} {N(side / 50.0)}\"/>")
            .Append($"<rect x=\"{N(inset)}\" y=\"{N(inset)}\" width=\"{N(box)}\" height=\"{N(box)}\" rx=\"{N(r)}\" fill=\"none\" stroke=\"{Frame}\" stroke-width=\"{N(Math.Max(2, side / 60.0))}\"/>");
        double s = side / CharacterOutline.DesignSize;
        svg.Append($"<g transform=\"{Matrix(s, 0, CharacterOutline.SourceBaseline * s)}\">");
        // For step 3, indexes 0 and 1 are written, 2 is highlighted and the rest are faint.
        for (int i = 0; i < strokes.Count; i++)
            svg.Append($"<path fill=\"{(i < step - 1 ? Written : i == step - 1 ? Current : Ghost)}\" d=\"{strokes.Outlines[i]}\"/>");
        svg.Append("</g></svg>");
        return svg.ToString();
    }

    /// <summary>The animation atlas: each stroke in the character's colour at its region of a picture 512 wide.</summary>
    public static string Atlas(CharacterOutline strokes, IReadOnlyList<SKRectI> bounds, IReadOnlyList<SKPointI> places, int width, int height, string colour)
    {
        double s = StrokeAnimation.BoxSize / CharacterOutline.DesignSize;
        var svg = new StringBuilder(Head(width, height));
        svg.Append($"<g fill=\"{colour}\">");
        // The shift takes the top left corner of bounds[i] to places[i]: a left edge at 40 with a
        // place at 100 moves the stroke by 60. Both lists need an entry for each stroke.
        for (int i = 0; i < strokes.Count; i++)
            svg.Append($"<path transform=\"{Matrix(s, places[i].X - bounds[i].Left, CharacterOutline.SourceBaseline * s + places[i].Y - bounds[i].Top)}\" d=\"{strokes.Outlines[i]}\"/>");
        svg.Append("</g></svg>");
        return svg.ToString();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
