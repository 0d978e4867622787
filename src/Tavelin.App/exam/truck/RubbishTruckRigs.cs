using System.Numerics;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Content;

namespace Tavelin.App.exam.truck;

/// <summary>
/// The rubbish truck's three animations, built in code from the screen's pictures: each rig has one clip
/// "animation". Box coordinates are pixels of a 600 x 340 rig, y down; the door's centre rests at
/// <see cref="DoorCentre"/>.
/// </summary>
public static class RubbishTruckRigs
{
    public static readonly Vector2 Box = new(600, 340);
    public static readonly Vector2 DoorCentre = new(145, 155);
    public const float EnterDuration = 2.0f;
    // Longer than the 2 s wait plus the 0.5 s the rubbish needs to go in, so the next question comes after it.
    public const float OpenDoorDuration = 3.0f;
    public const float ExitDuration = 2.0f;
    private const float DriveDistance = 1000;

    private const string Ui = "UI/SceneExamTransportRubbish/";

    /// <summary>Drives in from the right, wheels turning, and stops with the door shut.</summary>
    public static SkeletonData Enter(ResourceLibrary resources) =>
        Truck(resources).AddAnimation(new SkeletonClip("animation", EnterDuration, Drive(DriveDistance, 0, EnterDuration, -1)));

    /// <summary>Stands still while the door swings open and stays open.</summary>
    public static SkeletonData OpenDoor(ResourceLibrary resources) =>
        Truck(resources).AddAnimation(new SkeletonClip("animation", OpenDoorDuration, new[]
        {
            Line("body", new(0), new(1.5f, Y: -4), new(OpenDoorDuration)),
            Line("door", new(0), new(0.6f, X: -70, Scale: 0.15f), new(OpenDoorDuration, X: -70, Scale: 0.15f)),
        }));

    /// <summary>Drives off to the right with the door shut again.</summary>
    public static SkeletonData Exit(ResourceLibrary resources) =>
        Truck(resources).AddAnimation(new SkeletonClip("animation", ExitDuration, Drive(0, DriveDistance, ExitDuration, 1)));

    private static SkeletonTimeline[] Drive(float fromX, float toX, float duration, float turn) => new[]
    {
        Line("body", new(0, X: fromX), new(duration, X: toX)),
        Line("door", new(0, X: fromX), new(duration, X: toX)),
        Line("wheelBack", new(0, X: fromX), new(duration, X: toX, Rotation: 720 * turn)),
        Line("wheelFront", new(0, X: fromX), new(duration, X: toX, Rotation: 720 * turn)),
    };

    private static SkeletonData Truck(ResourceLibrary resources) =>
        new SkeletonData(Box.X, Box.Y)
            .AddPart(new SkeletonPart { Name = "body", Picture = resources.LoadPicture(Ui + "TruckBody"), X = 300, Y = 170, Size = Box })
            .AddPart(new SkeletonPart { Name = "door", Picture = resources.LoadPicture(Ui + "TruckDoor"), X = DoorCentre.X, Y = DoorCentre.Y, Size = new Vector2(150, 170) })
            .AddPart(new SkeletonPart { Name = "wheelBack", Picture = resources.LoadPicture(Ui + "TruckWheel"), X = 130, Y = 285, Size = new Vector2(110, 110) })
            .AddPart(new SkeletonPart { Name = "wheelFront", Picture = resources.LoadPicture(Ui + "TruckWheel"), X = 495, Y = 285, Size = new Vector2(110, 110) });

    private static SkeletonTimeline Line(string part, params SkeletonKey[] keys) => new(part, keys);
}
