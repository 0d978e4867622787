namespace Tavelin.Content.Strokes;

/// <summary>A point of stroke data in the 1024-unit design box, x to the right, y downward.</summary>
public readonly record struct StrokePoint(float X, float Y)
{
    public float DistanceTo(StrokePoint other) => MathF.Sqrt((X - other.X) * (X - other.X) + (Y - other.Y) * (Y - other.Y));
}
