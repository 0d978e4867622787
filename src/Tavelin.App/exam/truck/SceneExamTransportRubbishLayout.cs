using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.exam.truck;

/// <summary>
/// The rubbish-truck exam: a street, four bags of rubbish carrying the answers on the left and the truck on
/// the right. The bags are placed from the centre of a holder that fills the canvas, the frame the flight
/// to the truck is measured in; the truck is laid out so that its door is where the flight ends.
/// </summary>
public static class SceneExamTransportRubbishLayout
{
    public const string Ui = "UI/SceneExamTransportRubbish/";
    public static readonly Vector2[] AnswerPositions = { new(-760, 320), new(-470, 270), new(-180, 320), new(110, 270) };
    public static readonly Vector2 AnswerSize = new(300, 260);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background", takesPresses: false);

        canvas.Add("ButtonQuestion").Center(960, 150, 560, 200).Picture(Ui + "QuestionBoard")
            .TextChild("TextQuestion", "", 100, Palette.Ink);
        canvas.Add("ButtonProgress").Center(1400, 100, 220, 110).Picture(Ui + "ProgressBox")
            .TextChild("TextProgress", "", 56, Color.White);

        // The door's centre in the rig lands on the canvas centre plus the door position of the flight.
        var centre = new Vector2(0.5f, 0.5f);
        var truckCentre = ScriptSceneExamTransportRubbish.MOVE_DOOR_POSITION - RubbishTruckRigs.DoorCentre + RubbishTruckRigs.Box / 2;
        var trucks = canvas.Add("TruckLayer").Stretch();
        foreach (var name in new[] { "SpineCarEnter", "SpineCarOpenDoor", "SpineCarExit" })
        {
            var node = trucks.Add(name).Anchored(centre, centre, centre, truckCentre, RubbishTruckRigs.Box);
            node.AddComponent<SkeletonAnimation>();
            node.Hidden();
        }

        var holder = canvas.Add("AnswerHolder").Stretch();
        for (var i = 0; i < 4; i++)
        {
            var container = holder.Add("Rubbish00" + (i + 1)).Anchored(centre, centre, centre, AnswerPositions[i], AnswerSize)
                .Picture(Ui + "Rubbish").Clickable();
            // The label sits on the pale patch of the bag.
            container.Add("TextAnswer").Stretch(40, 70, 40, 30).Text("", 160, Palette.Ink);
        }

        ExamLayoutParts.AddTopBar(canvas);
        ExamLayoutParts.AddRewardAndBadges(canvas);
        canvas.AddComponent<ScriptSceneExamTransportRubbish>();
    }
}
