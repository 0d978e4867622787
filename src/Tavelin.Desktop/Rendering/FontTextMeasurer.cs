/*
 * Measures text at a whole font size, then scales the result to the size asked for, so nearby
 * fractional sizes share one cached width.
 */
using System.Numerics;
using FontStashSharp;
using Tavelin.Engine.Rendering;

namespace Tavelin.Desktop.Rendering;

/// <summary>Measures one line in layout units with the same fonts the window draws with.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private const int MaxCached = 4096;

    private readonly FontSystem _fonts;
    private readonly Dictionary<(string, int), float> _widths = new();

    public FontTextMeasurer(FontSystem fonts) => _fonts = fonts;

    public Vector2 Measure(string text, float fontSize)
    {
        if (fontSize <= 0 || float.IsNaN(fontSize)) return Vector2.Zero;
        // Size 20.4 measures at 20 with scale 1.02, so a width of 100 becomes 102.
        var size = Math.Clamp((int)MathF.Round(fontSize), 1, 512);
        var scale = fontSize / size;
        var font = _fonts.GetFont(size);
        // Empty text still has a line's height.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, font.LineHeight * scale);
        if (!_widths.TryGetValue((text, size), out var width))
        {
            // Emptying the whole cache when full bounds its memory without tracking use.
            if (_widths.Count >= MaxCached) _widths.Clear();
            width = font.MeasureString(text).X;
            _widths[(text, size)] = width;
        }
        return new Vector2(width * scale, font.LineHeight * scale);
    }
}
