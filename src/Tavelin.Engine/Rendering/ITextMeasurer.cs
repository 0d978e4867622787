using System.Numerics;

namespace Tavelin.Engine.Rendering;

/// <summary>Measures a single line of text at a font size, in layout units.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}
