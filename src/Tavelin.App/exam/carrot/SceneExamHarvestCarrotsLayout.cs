using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.exam.carrot;

/// <summary>
/// The carrot-harvest exam: a field with four big carrots carrying the answers and a basket on the right.
/// Harvested carrots are children of the basket, placed from its centre; the carrot they are copied from
/// lies outside the basket so that the basket holds only the harvest.
/// </summary>
public static class SceneExamHarvestCarrotsLayout
{
    public const string Ui = "UI/SceneExamHarvestCarrots/";
    public const float AnswerY = 780;
    public static readonly float[] AnswerX = { 260, 560, 860, 1160 };
    public static readonly Vector2 AnswerSize = new(280, 280);
    public static readonly Vector2 BasketCentre = new(1620, 700);
    public static readonly Vector2 CarrotSize = new(60, 120);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background", takesPresses: false);

        canvas.Add("ButtonQuestionBoard").Center(960, 150, 560, 200).Picture(Ui + "QuestionBoard")
            .TextChild("TextQuestion", "", 100, Palette.Ink);
        canvas.Add("ButtonProgress").Center(1400, 100, 220, 110).Picture(Ui + "ProgressBox")
            .TextChild("TextProgress", "", 56, Color.White);

        canvas.Add("basketCarrots").Center(BasketCentre.X, BasketCentre.Y, 420, 420).Picture(Ui + "Basket", takesPresses: false);
        // The basket's front is drawn over the harvest, so the carrots peek out over its rim.
        canvas.Add("basketFront").Center(BasketCentre.X, BasketCentre.Y, 420, 420).Picture(Ui + "BasketFront", takesPresses: false);
        var centre = new Vector2(0.5f, 0.5f);
        // A carrot stands on its tip: its place in the basket is its lower end, behind the basket's front.
        canvas.Add("Carrot").Anchored(centre, centre, new Vector2(0.5f, 1), Vector2.Zero, CarrotSize)
            .Picture(Ui + "Carrot", takesPresses: false).Hidden();

        var answers = canvas.Add("AnswerParent").Stretch();
        for (var i = 0; i < 4; i++)
        {
            var container = answers.Add("Answer00" + (i + 1)).Center(AnswerX[i], AnswerY, AnswerSize.X, AnswerSize.Y)
                .Picture(Ui + "AnswerCarrot").Clickable();
            // The label sits on the pale face of the carrot.
            container.Add("TextAnswer").Stretch(55, 90, 55, 80).Text("", 90, Palette.Ink);
        }

        ExamLayoutParts.AddTopBar(canvas);
        ExamLayoutParts.AddRewardAndBadges(canvas);
        canvas.AddComponent<ScriptSceneExamHarvestCarrots>();
    }
}
