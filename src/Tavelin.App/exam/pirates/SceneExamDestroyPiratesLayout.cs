using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.exam.pirates;

/// <summary>
/// The pirate-ship exam: the sea under the sky, a fleet of four bobbing pirate ships carrying the answers on
/// their sails, and the child's cannon on the beach below, with one barrel rig aimed at each ship. The fleet
/// fills the canvas, so the ships, the bursts and the sinking ship share the canvas frame while it is in place.
/// </summary>
public static class SceneExamDestroyPiratesLayout
{
    public const string Ui = "UI/SceneExamDestroyPirates/";
    public const float ShipY = 560;
    public static readonly float[] ShipX = { 330, 750, 1170, 1590 };
    public static readonly Vector2 ShipSize = new(340, 320);
    public static readonly Vector2 CannonCentre = new(960, 940);
    /// <summary>Where the barrel turns, in the canvas: the rig's pivot below its centre.</summary>
    public static readonly Vector2 CannonPivot = CannonCentre + new Vector2(0, 50);

    /// <summary>The barrel's turn, in degrees clockwise from straight up, to aim at the ship at index.</summary>
    public static float CannonAngle(int index) =>
        MathF.Atan2(ShipX[index] - CannonPivot.X, CannonPivot.Y - ShipY) * 180f / MathF.PI;

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background", takesPresses: false);

        canvas.Add("Spine006QuestionBoard").Center(960, 150, 560, 200).Picture(Ui + "QuestionBoard")
            .TextChild("TextQuestion", "", 100, Palette.Ink);
        canvas.Add("Spine008Box").Center(1400, 100, 220, 110).Picture(Ui + "ProgressBox")
            .TextChild("TextProgress", "", 50, Color.White);
        // The clasp sits on the lid; the count goes on the chest's body below it.
        canvas.Find("Spine008Box/TextProgress")!.Stretch(0, 50, 0, 2);

        var fleet = canvas.Add("answers").Stretch();
        for (var i = 0; i < 4; i++)
        {
            var ship = fleet.Add("Ship00" + (i + 1)).Center(ShipX[i], ShipY, ShipSize.X, ShipSize.Y)
                .Picture(Ui + "Ship").Clickable()
                .TextChild("TextAnswer", "", 100, Palette.Ink);
            // The answer sits on the sail.
            ship.Find("TextAnswer")!.Stretch(70, 44, 70, 126);
            // Neighbours bob in opposite directions, so the fleet rides a wave.
            ship.AddComponent<ShipFloat>().offsetStep = i % 2 == 0 ? 2 : -2;
        }
        AddRig(fleet, "Spine001ShipSink", new Vector2(ShipX[0], ShipY), ShipSize);

        var bombs = canvas.Add("Bombs").Stretch();
        for (var i = 0; i < 4; i++)
        {
            AddRig(bombs, "SpineHit00" + (i + 1), new Vector2(ShipX[i], ShipY), new Vector2(300, 300));
            AddRig(bombs, "SpineMiss00" + (i + 1), new Vector2(ShipX[i] + 120, ShipY + 210), new Vector2(260, 260));
        }

        var cannons = canvas.Add("Cannons").Stretch();
        for (var i = 0; i < 4; i++) AddRig(cannons, "SpineCannon00" + (i + 1), CannonCentre, new Vector2(300, 300));
        cannons.Add("CannonBase").Center(CannonPivot.X, CannonPivot.Y + 20, 260, 140).Picture(Ui + "CannonBase", takesPresses: false);

        ExamLayoutParts.AddTopBar(canvas);
        ExamLayoutParts.AddRewardAndBadges(canvas);
        canvas.AddComponent<ScriptSceneExamDestroyPirates>();
    }

    private static void AddRig(Node parent, string name, Vector2 centre, Vector2 size)
    {
        var node = parent.Add(name).Center(centre.X, centre.Y, size.X, size.Y);
        node.AddComponent<SkeletonAnimation>();
        node.Hidden();
    }
}
