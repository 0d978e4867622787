namespace Tavelin.Content.Strokes;

/// <summary>
/// One character's strokes in writing order: the filled outline of each stroke (SVG path data) and its
/// centre line, both in the 1024-unit design box with y downward.
/// </summary>
public sealed record CharacterStrokes(char Character, IReadOnlyList<string> Outlines, IReadOnlyList<IReadOnlyList<StrokePoint>> Medians)
{
    /// <summary>The outline paths of the source are in a y-up box whose baseline sits at 900.</summary>
    public const float SourceBaseline = Tavelin.Packages.CharacterOutline.SourceBaseline;
    public const float DesignSize = Tavelin.Packages.CharacterOutline.DesignSize;

    public int Count => Outlines.Count;
}
