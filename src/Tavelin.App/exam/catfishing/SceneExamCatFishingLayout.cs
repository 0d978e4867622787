using System.Numerics;
using Tavelin.App.exam.quiz;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.exam.catfishing;

/// <summary>
/// The cat-fishing exam: a pier above the sea, the cat on it, and a school of four fish carrying the answers.
/// The cat layer and the answer holder both fill the canvas, so the cat and the answers share one horizontal
/// frame while the school is in place.
/// </summary>
public static class SceneExamCatFishingLayout
{
    public const string Ui = "UI/SceneExamCatFishing/";
    public const float AnswerY = 800;
    public const float CatY = 455;
    public const float CatStartX = 170;
    public static readonly float[] AnswerX = { 510, 840, 1170, 1500 };
    public static readonly Vector2 CatSize = new(300, 300);

    public static readonly FishData[] FishKinds =
    {
        new(Ui + "Fish001", new Vector2(330, 210)),
        new(Ui + "Fish002", new Vector2(330, 210)),
        new(Ui + "Fish003", new Vector2(330, 210)),
    };

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background", takesPresses: false);

        canvas.Add("ButtonQuestion").Center(960, 150, 560, 200).Picture(Ui + "QuestionBoard")
            .TextChild("TextQuestion", "", 100, Palette.Ink);
        canvas.Add("ButtonProgress").Center(1400, 100, 220, 110).Picture(Ui + "ProgressBox")
            .TextChild("TextProgress", "", 56, Color.White);

        var school = canvas.Add("AnswerParent").Stretch();
        var holder = school.Add("AnswerHolder").Stretch();
        for (var i = 0; i < 4; i++)
        {
            holder.Add("TextAnswer00" + (i + 1)).Center(AnswerX[i], AnswerY, 300, 190).Clickable()
                .Text("", 100, Palette.Ink);
        }

        var cats = canvas.Add("CatLayer").Stretch();
        AddRig(cats, "SpineStandBy", hidden: false);
        for (var k = 0; k < FishKinds.Length; k++) AddRig(cats, "SpineSuccess00" + (k + 1), hidden: true);
        AddRig(cats, "SpineFailed", hidden: true);
        AddRig(cats, "SpineCelebrate", hidden: true);

        ExamLayoutParts.AddTopBar(canvas);
        ExamLayoutParts.AddRewardAndBadges(canvas);
        canvas.AddComponent<ScriptSceneExamCatFishing>();
    }

    private static void AddRig(Node parent, string name, bool hidden)
    {
        var node = parent.Add(name).Center(CatStartX, CatY, CatSize.X, CatSize.Y);
        node.AddComponent<SkeletonAnimation>();
        if (hidden) node.Hidden();
    }
}
