using System.Numerics;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Content;

namespace Tavelin.App.exam.river;

/// <summary>
/// The bear's rig, built in code from its picture: "animation" is the idle breathing, "walk" the waddle
/// across the bridge. Box coordinates are pixels of a 300 x 300 rig, y down.
/// </summary>
public static class CrossingRiverRigs
{
    public const float Box = 300;
    public const float IdleDuration = 1.2f;
    public const float WalkDuration = 0.5f;
    public const string Idle = "animation";
    public const string Walk = "walk";

    private const string BearPicture = "UI/SceneExamCrossingRiver/Bear";

    public static SkeletonData Bear(ResourceLibrary resources) =>
        new SkeletonData(Box, Box)
            .AddPart(new SkeletonPart { Name = "bear", Picture = resources.LoadPicture(BearPicture), X = 150, Y = 160, Size = new Vector2(240, 260) })
            .AddAnimation(new SkeletonClip(Idle, IdleDuration, new[]
            {
                new SkeletonTimeline("bear", new SkeletonKey[] { new(0), new(0.6f, Y: -6, Scale: 1.02f), new(IdleDuration) }),
            }))
            .AddAnimation(new SkeletonClip(Walk, WalkDuration, new[]
            {
                new SkeletonTimeline("bear", new SkeletonKey[]
                {
                    new(0, Rotation: -6), new(0.125f, Y: -14), new(0.25f, Rotation: 6), new(0.375f, Y: -14), new(WalkDuration, Rotation: -6),
                }),
            }));
}
