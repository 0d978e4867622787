/*
 * Draws one text command in window pixels. Draw scales the command by the letterbox, picks a whole
 * font size, gets the broken lines from Layout and places each by its alignment; LineColors gives
 * colours per character when there are spans. Layouts are measured in the font's pixels, so Draw
 * multiplies them by the remaining scale. The layout cache and colour buffer are shared between
 * calls without locking, so draw from one thread at a time.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;
using Color = Microsoft.Xna.Framework.Color;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Draws text commands with the font system: glyphs at whole pixel sizes (scaled by the remainder),
/// lines broken once per text, size and width and kept, nine alignments, line spacing, coloured parts.
/// </summary>
internal sealed class TextPainter
{
    private const int MaxCachedLayouts = 4096;

    private readonly FontSystem _fonts;
    private readonly Dictionary<LayoutKey, TextLayout> _layouts = new();
    private Color[] _colors = new Color[256];

    public TextPainter(FontSystem fonts) => _fonts = fonts;

    public void Draw(SpriteBatch batch, in DrawCommand c, in Letterbox box)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.Color.A == 0 && c.Spans == null) return;
        var exact = c.FontSize * box.Scale;
        if (exact < 1f || float.IsNaN(exact)) return;
        // An exact size of 26.6 uses the font at 27, scaled by 0.985. Above 512 the glyphs are
        // stretched: 1024 becomes size 512 at scale 2.
        var size = Math.Clamp((int)MathF.Round(exact), 1, 512);
        var scale = exact / size;
        var font = _fonts.GetFont(size);
        var rect = new RectF(c.Rect.X * box.Scale + box.OffsetX, c.Rect.Y * box.Scale + box.OffsetY, c.Rect.Width * box.Scale, c.Rect.Height * box.Scale);
        // Dividing by scale turns the width into the font's pixels, in which lines are measured.
        // Rounding down to a whole number lets tiny width changes share a cached layout; -1 marks
        // text that does not wrap.
        var wrapWidth = c.Wrap ? Math.Max(1, (int)MathF.Floor(rect.Width / scale)) : -1;
        var layout = Layout(font, text, size, wrapWidth);

        var spacing = c.LineSpacing > 0 ? c.LineSpacing : 1.2f;
        var advance = size * spacing * scale;
        var lineHeight = layout.LineHeight * scale;
        var lines = layout.Lines;
        // The last line adds its own height, not a full advance: three lines with advance 24 and
        // height 22 take 2 * 24 + 22 = 70.
        var blockHeight = (lines.Length - 1) * advance + lineHeight;
        // Align counts row by row, three columns each: value 5 is row 1, column 2, the middle
        // right.
        var row = (int)c.Align / 3;
        var column = (int)c.Align % 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.Bottom - blockHeight,
        };
        var baseColor = ToXna(c.Color);
        var scaleVector = new Vector2(scale);
        for (var i = 0; i < lines.Length; i++, y += advance)
        {
            var line = lines[i];
            // An empty line draws nothing, but the loop header still moves y down for it.
            if (line.Length == 0) continue;
            var width = line.Width * scale;
            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.Right - width,
            };
            var segment = new StringSegment(text, line.Start, line.Length);
            // Whole pixel positions keep the glyphs from being blurred between pixels.
            var position = new Vector2(MathF.Round(x), MathF.Round(y));
            if (c.Spans is { Count: > 0 } spans)
                font.DrawText(batch, segment, position, LineColors(line, spans, c.Color), scale: scaleVector);
            else
                font.DrawText(batch, segment, position, baseColor, scale: scaleVector);
        }
    }

    /// <summary>One colour per character of the line: the text's colour or the last span over it, faded with the text.</summary>
    private Color[] LineColors(TextLine line, IReadOnlyList<ColorSpan> spans, Tavelin.Engine.Geometry.Color baseColor)
    {
        // The buffer only grows and is reused, so entries past the line's length are leftovers,
        // and the result holds only until the next call.
        if (_colors.Length < line.Length) _colors = new Color[Math.Max(line.Length, _colors.Length * 2)];
        var fade = baseColor.A / 255f;
        for (var i = 0; i < line.Length; i++)
        {
            var index = line.Start + i;
            var color = baseColor;
            for (var s = 0; s < spans.Count; s++)
            {
                // There is no early exit: where spans overlap, the last one in the list wins.
                var span = spans[s];
                if (index >= span.Start && index < span.Start + span.Length) color = span.Color.WithAlpha(fade);
            }
            _colors[i] = ToXna(color);
        }
        return _colors;
    }

    private TextLayout Layout(SpriteFontBase font, string text, int size, int wrapWidth)
    {
        // Alignment, spacing and colour are not part of the key, since Draw applies them
        // afterwards; changing them reuses the layout.
        var key = new LayoutKey(text, size, wrapWidth);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        // A full cache is emptied at once, and texts still in use are laid out again at their next
        // draw.
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        var broken = LineBreaker.Break(text, wrapWidth, (start, length) => font.MeasureString(text.Substring(start, length)).X);
        var lines = new TextLine[broken.Count];
        for (var i = 0; i < broken.Count; i++)
        {
            var (start, length) = broken[i];
            lines[i] = new TextLine(start, length, length == 0 ? 0 : font.MeasureString(text.Substring(start, length)).X);
        }
        layout = new TextLayout(lines, font.LineHeight);
        _layouts[key] = layout;
        return layout;
    }

    public static Color ToXna(Tavelin.Engine.Geometry.Color c) => Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);

    private readonly record struct LayoutKey(string Text, int Size, int WrapWidth);
}
