using System.Numerics;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Content;

namespace Tavelin.App.exam.catfishing;

/// <summary>
/// The cat's animations, built in code from the screen's pictures: each rig has one clip "animation".
/// Box coordinates are pixels of a 300 x 300 rig, y down.
/// </summary>
public static class CatFishingRigs
{
    public const float Box = 300;
    public const float StandByDuration = 1.0f;
    public const float CatchDuration = 1.0f;
    public const float FailedDuration = 1.2f;
    public const float CelebrateDuration = 0.8f;

    private const string CatPicture = "UI/SceneExamCatFishing/Cat";
    private const string RodPicture = "UI/SceneExamCatFishing/Rod";
    private const string SplashPicture = "UI/SceneExamCatFishing/Splash";
    private const string StarPicture = "UI/SceneExamCatFishing/Star";

    /// <summary>Standing by the water, breathing; walking reuses the same gentle bob.</summary>
    public static SkeletonData StandBy(ResourceLibrary resources) =>
        WithCat(resources)
            .AddAnimation(new SkeletonClip("animation", StandByDuration, new[]
            {
                Line("cat", new(0), new(0.5f, Y: -10, Scale: 1.02f), new(StandByDuration)),
                Line("rod", new(0, Rotation: -4), new(0.5f, Rotation: 4, Y: -10), new(StandByDuration, Rotation: -4)),
            }));

    /// <summary>The rod pulls a fish of the given kind out of the water and the cat holds it up.</summary>
    public static SkeletonData Catch(ResourceLibrary resources, FishData fish)
    {
        var data = WithCat(resources);
        data.AddPart(new SkeletonPart
        {
            Name = "fish", Picture = resources.LoadPicture(fish.PicturePath), X = 250, Y = 60,
            Size = fish.Size * 0.45f,
        });
        return data.AddAnimation(new SkeletonClip("animation", CatchDuration, new[]
        {
            Line("cat", new(0), new(0.3f, Y: 8), new(0.6f, Y: -16, Scale: 1.06f), new(CatchDuration)),
            Line("rod", new(0, Rotation: 20), new(0.4f, Rotation: -25), new(CatchDuration, Rotation: -15)),
            Line("fish", new(0, Alpha: 0, Y: 260), new(0.3f, Alpha: 1, Y: 200), new(0.6f, Y: -10, Rotation: -30), new(CatchDuration, Y: 0, Rotation: 10)),
        }));
    }

    /// <summary>The rod comes up empty with a splash and the cat shakes its head.</summary>
    public static SkeletonData Failed(ResourceLibrary resources)
    {
        var data = WithCat(resources);
        data.AddPart(new SkeletonPart { Name = "splash", Picture = resources.LoadPicture(SplashPicture), X = 250, Y = 250, Size = new Vector2(140, 90) });
        return data.AddAnimation(new SkeletonClip("animation", FailedDuration, new[]
        {
            Line("cat", new(0), new(0.3f, Rotation: -8), new(0.6f, Rotation: 8), new(0.9f, Rotation: -8), new(FailedDuration)),
            Line("rod", new(0, Rotation: 20), new(0.5f, Rotation: -10), new(FailedDuration, Rotation: 30)),
            Line("splash", new(0, Alpha: 0, Scale: 0.3f), new(0.3f, Alpha: 1, Scale: 1.1f), new(FailedDuration, Alpha: 0, Scale: 1.4f)),
        }));
    }

    /// <summary>Jumping for joy with a star above the head.</summary>
    public static SkeletonData Celebrate(ResourceLibrary resources)
    {
        var data = WithCat(resources);
        data.AddPart(new SkeletonPart { Name = "star", Picture = resources.LoadPicture(StarPicture), X = 150, Y = 30, Size = new Vector2(80, 80) });
        return data.AddAnimation(new SkeletonClip("animation", CelebrateDuration, new[]
        {
            Line("cat", new(0), new(0.4f, Y: -70, Rotation: 6), new(CelebrateDuration)),
            Line("rod", new(0), new(0.4f, Y: -70, Rotation: -20), new(CelebrateDuration)),
            Line("star", new(0, Scale: 0.6f), new(0.4f, Y: -40, Scale: 1.2f, Rotation: 180), new(CelebrateDuration, Scale: 0.6f, Rotation: 360)),
        }));
    }

    private static SkeletonData WithCat(ResourceLibrary resources) =>
        new SkeletonData(Box, Box)
            .AddPart(new SkeletonPart { Name = "rod", Picture = resources.LoadPicture(RodPicture), X = 200, Y = 120, Pivot = new Vector2(0, 1), Size = new Vector2(110, 150) })
            .AddPart(new SkeletonPart { Name = "cat", Picture = resources.LoadPicture(CatPicture), X = 150, Y = 170, Size = new Vector2(240, 260) });

    private static SkeletonTimeline Line(string part, params SkeletonKey[] keys) => new(part, keys);
}
