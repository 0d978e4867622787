namespace Tavelin.Engine.Animation;

/// <summary>One key frame of a part: offset from its rest place, opacity, clockwise degrees and size factor.</summary>
public readonly record struct SkeletonKey(float Time, float Alpha = 1, float X = 0, float Y = 0, float Rotation = 0, float Scale = 1)
{
    public static SkeletonKey Lerp(SkeletonKey a, SkeletonKey b, float t) => new(
        a.Time + (b.Time - a.Time) * t,
        a.Alpha + (b.Alpha - a.Alpha) * t,
        a.X + (b.X - a.X) * t,
        a.Y + (b.Y - a.Y) * t,
        a.Rotation + (b.Rotation - a.Rotation) * t,
        a.Scale + (b.Scale - a.Scale) * t);
}
