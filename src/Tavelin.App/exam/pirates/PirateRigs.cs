using System.Numerics;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Content;

namespace Tavelin.App.exam.pirates;

/// <summary>
/// The pirate game's animations, built in code from the screen's pictures; each has one clip "animation",
/// played once. Box coordinates are pixels of the rig, y down; rotations turn clockwise on screen.
/// </summary>
public static class PirateRigs
{
    public const float Box = 300;
    public const float CannonDuration = 0.5f;
    public const float BombDuration = 0.8f;
    public const float SinkDuration = 0.8f;

    private const string Ui = "UI/SceneExamDestroyPirates/";

    /// <summary>The barrel turned toward a ship at the given angle, firing a ball with a muzzle flash.</summary>
    public static SkeletonData Cannon(ResourceLibrary resources, float angle)
    {
        var radians = angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        Vector2 Along(float d) => new(sin * d, -cos * d);
        var muzzle = Along(140);
        var far = Along(330);
        return new SkeletonData(Box, Box)
            .AddPart(new SkeletonPart { Name = "ball", Picture = resources.LoadPicture(Ui + "Ball"), X = 150, Y = 200, Size = new Vector2(50, 50) })
            .AddPart(new SkeletonPart { Name = "barrel", Picture = resources.LoadPicture(Ui + "Barrel"), X = 150, Y = 200, Pivot = new Vector2(0.5f, 0.9f), Size = new Vector2(80, 160) })
            .AddPart(new SkeletonPart { Name = "flash", Picture = resources.LoadPicture(Ui + "Flash"), X = 150, Y = 200, Size = new Vector2(100, 100) })
            .AddAnimation(new SkeletonClip("animation", CannonDuration, new[]
            {
                new SkeletonTimeline("barrel", new SkeletonKey[]
                {
                    new(0, Rotation: angle), new(0.08f, Rotation: angle, Scale: 0.9f), new(CannonDuration, Rotation: angle),
                }),
                new SkeletonTimeline("flash", new SkeletonKey[]
                {
                    new(0, Alpha: 0, X: muzzle.X, Y: muzzle.Y, Scale: 0.4f), new(0.08f, X: muzzle.X, Y: muzzle.Y, Scale: 1.2f),
                    new(0.25f, Alpha: 0, X: muzzle.X, Y: muzzle.Y, Scale: 1.4f), new(CannonDuration, Alpha: 0, X: muzzle.X, Y: muzzle.Y),
                }),
                new SkeletonTimeline("ball", new SkeletonKey[]
                {
                    new(0, Alpha: 0, X: muzzle.X, Y: muzzle.Y), new(0.05f, X: muzzle.X, Y: muzzle.Y),
                    new(CannonDuration, Alpha: 0.6f, X: far.X, Y: far.Y, Scale: 0.6f),
                }),
            }));
    }

    /// <summary>A burst of fire on the ship that was hit.</summary>
    public static SkeletonData Hit(ResourceLibrary resources) => Burst(resources, Ui + "Boom", new Vector2(240, 240));

    /// <summary>A splash in the water beside the ship that was missed.</summary>
    public static SkeletonData Miss(ResourceLibrary resources) => Burst(resources, Ui + "Splash", new Vector2(220, 180));

    /// <summary>The hit ship tilting over and going down.</summary>
    public static SkeletonData Sink(ResourceLibrary resources) =>
        new SkeletonData(340, 320)
            .AddPart(new SkeletonPart { Name = "ship", Picture = resources.LoadPicture(Ui + "Ship"), X = 170, Y = 160, Size = new Vector2(340, 320) })
            .AddAnimation(new SkeletonClip("animation", SinkDuration, new[]
            {
                new SkeletonTimeline("ship", new SkeletonKey[]
                {
                    new(0), new(0.3f, Rotation: 20, Y: 30), new(SinkDuration, Alpha: 0, Rotation: 35, Y: 220, Scale: 0.8f),
                }),
            }));

    private static SkeletonData Burst(ResourceLibrary resources, string picture, Vector2 size) =>
        new SkeletonData(Box, Box)
            .AddPart(new SkeletonPart { Name = "burst", Picture = resources.LoadPicture(picture), X = 150, Y = 150, Size = size })
            .AddAnimation(new SkeletonClip("animation", BombDuration, new[]
            {
                new SkeletonTimeline("burst", new SkeletonKey[]
                {
                    new(0, Alpha: 0, Scale: 0.3f), new(0.2f, Scale: 1.1f), new(0.5f, Scale: 1f), new(BombDuration, Alpha: 0, Scale: 1.3f),
                }),
            }));
}
