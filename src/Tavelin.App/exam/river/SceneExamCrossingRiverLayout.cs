using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.exam.river;

/// <summary>
/// The river-crossing exam: a river between two banks, a floating bridge carrying the bear from the near bank
/// toward the far one, and four stepping stones carrying the answers. The bridge, the bear and the stones all
/// sit directly in the canvas, so they share one coordinate frame.
/// </summary>
public static class SceneExamCrossingRiverLayout
{
    public const string Ui = "UI/SceneExamCrossingRiver/";
    public const float AnswerY = 450;
    public static readonly float[] AnswerX = { 620, 900, 1180, 1460 };
    public static readonly Vector2 AnswerSize = new(240, 200);

    /// <summary>The bridge's left end at the start and after the last question; its right end ends near the far bank.</summary>
    public const float BridgeStartX = 100;
    public const float BridgeEndX = 600;
    public const float BridgeY = 830;
    public static readonly Vector2 BridgeSize = new(520, 80);
    public static readonly Vector2 BearStart = new(330, 700);
    public static readonly Vector2 BearSize = new(260, 280);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background", takesPresses: false);

        canvas.Add("ButtonQuestion").Center(960, 150, 560, 200).Picture(Ui + "QuestionBoard")
            .TextChild("TextQuestion", "", 100, Palette.Ink);
        canvas.Add("ButtonProgress").Center(1400, 100, 220, 110).Picture(Ui + "ProgressBox")
            .TextChild("TextProgress", "", 56, Color.White);

        // Anchored by its left end, so its right end is where the next stone lands.
        canvas.Add("Bridge").Anchored(Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f), new Vector2(BridgeStartX, BridgeY), BridgeSize)
            .Picture(Ui + "Bridge", takesPresses: false);

        var answers = canvas.Add("Answers").Stretch();
        for (var i = 0; i < 4; i++)
        {
            answers.Add("ButtonAnswer00" + (i + 1)).Center(AnswerX[i], AnswerY, AnswerSize.X, AnswerSize.Y)
                .Picture(Ui + "Stone").Clickable()
                .TextChild("TextAnswer", "", 90, Palette.Ink);
        }

        canvas.Add("Spine007Bear").Center(BearStart.X, BearStart.Y, BearSize.X, BearSize.Y).AddComponent<SkeletonAnimation>();

        ExamLayoutParts.AddTopBar(canvas);
        ExamLayoutParts.AddRewardAndBadges(canvas);
        canvas.AddComponent<ScriptSceneExamCrossingRiver>().bridgeMaxX = BridgeEndX;
    }
}
