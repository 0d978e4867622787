using System.Numerics;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.learn.common;

/// <summary>
/// The pieces every learning step shows the same way: the score badge with its flower, the reward flower
/// over a dimmed backdrop, and the finish panel. The names are the ones the step controllers look up.
/// </summary>
public static class StepRewardLayout
{
    /// <summary>Centre of the score badge on the canvas; the flower icon sits where the flying flower lands.</summary>
    public static readonly Vector2 ScoreCentre = new(1740, 100);
    /// <summary>Where the flying flower ends, in the badge's own coordinates (from its centre).</summary>
    public static readonly Vector2 FlowerLanding = new(-168, -38);

    public static void AddScoreBadge(Node canvas)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var canvasCentre = canvas.Host.DesignSize / 2;
        canvas.Add("ButtonScore").Anchored(centre, centre, centre, ScoreCentre - canvasCentre, new Vector2(320, 120))
            .Picture("UI/Reward/ScoreBadge")
            .TextChild("TextScore", "0", 64, Palette.Ink);
        var score = canvas.Find("ButtonScore")!;
        score.Find("TextScore")!.Stretch(90, 0, 10, 10);
        canvas.Add("ButtonFlower").Anchored(centre, centre, centre, ScoreCentre + FlowerLanding - canvasCentre, new Vector2(120, 120))
            .Picture("UI/Reward/FlowerIcon", takesPresses: false);
    }

    /// <summary>The reward flower and the finish panel, all hidden until the step ends.</summary>
    public static void AddRewardAndFinish(Node canvas, string nextCharacterText = "下一个字")
    {
        var centre = new Vector2(0.5f, 0.5f);
        canvas.Add("RewardBG").Stretch().Picture("UI/Reward/RewardBackground").Hidden();
        canvas.Add("ButtonReward").Anchored(centre, centre, centre, Vector2.Zero, new Vector2(420, 420))
            .Picture("UI/Reward/Flower").Clickable(false).Hidden();
        var finish = canvas.Add("ButtonMissonFinish").Anchored(centre, centre, centre, new Vector2(0, -110), new Vector2(600, 600))
            .Picture("UI/Reward/MissonFinish").Hidden();
        finish.Add("TextMissonFinish").Center(300, 520, 360, 100).Text("任务完成", 56, Color.White);
        canvas.Add("ButtonMainPage").Anchored(centre, centre, centre, new Vector2(-220, 330), new Vector2(340, 140))
            .Picture("UI/Reward/ButtonMainPage").Clickable()
            .Hidden();
        canvas.Find("ButtonMainPage")!.Add("Text").Stretch(110, 0, 10, 14).Text("回书本", 50, Color.White);
        canvas.Add("ButtonShare").Anchored(centre, centre, centre, new Vector2(220, 330), new Vector2(340, 140))
            .Picture("UI/Reward/ButtonNextCharacter").Clickable()
            .Hidden();
        canvas.Find("ButtonShare")!.Add("Text").Stretch(10, 0, 90, 14).Text(nextCharacterText, 50, Color.White);
    }
}
