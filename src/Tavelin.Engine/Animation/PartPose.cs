namespace Tavelin.Engine.Animation;

/// <summary>Where a part is at the moment: offset from its rest place, opacity, clockwise degrees, size factor.</summary>
public readonly record struct PartPose(float X, float Y, float Alpha, float Rotation, float Scale)
{
    public static readonly PartPose Rest = new(0, 0, 1, 0, 1);
}
