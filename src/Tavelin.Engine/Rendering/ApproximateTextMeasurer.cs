using System.Numerics;

namespace Tavelin.Engine.Rendering;

/// <summary>Measurement without a font, for the headless host: CJK full width, Latin about half.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch < 0x2E80 ? fontSize * 0.55f : fontSize;
        return new Vector2(w, fontSize * 1.2f);
    }
}
