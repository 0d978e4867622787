namespace Tavelin.Desktop.Rendering;

/// <summary>A text broken into lines at one font size and width, in the font's pixels.</summary>
internal sealed class TextLayout
{
    public TextLayout(TextLine[] lines, float lineHeight)
    {
        Lines = lines;
        LineHeight = lineHeight;
    }

    public TextLine[] Lines { get; }
    public float LineHeight { get; }
}

internal readonly record struct TextLine(int Start, int Length, float Width);
