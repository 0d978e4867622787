using System.Numerics;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.exam.quiz;

/// <summary>The pieces the five exam games lay out the same way: the top bar, the introduction's badge and the finish badge's place.</summary>
public static class ExamLayoutParts
{
    public const string IntroBadge = "IntroBadge";
    /// <summary>Bottom edge of every game's question board and top edge of the finish buttons, in canvas units.</summary>
    public const float QuestionBoardBottom = 250, FinishButtonsTop = 800;
    public const float FinishBadgeSize = 500;

    /// <summary>The score badge, the reward and finish objects with the finish badge in its place, then the introduction's badge.</summary>
    public static void AddRewardAndBadges(Node canvas)
    {
        StepRewardLayout.AddScoreBadge(canvas);
        StepRewardLayout.AddRewardAndFinish(canvas);
        PlaceFinishBadge(canvas);
        AddIntroBadge(canvas);
    }

    /// <summary>An orange badge under the question board that counts down the introduction; hidden until it starts.</summary>
    private static void AddIntroBadge(Node canvas)
    {
        canvas.Add(IntroBadge).Center(960, 300, 640, 80).Fill(new Color(0xFF, 0x8C, 0x42), 40, takesPresses: false).Hidden()
            .TextChild("Text", "", 46, Palette.White);
    }

    /// <summary>
    /// The top bar over the game: the way back to the previous step beside pause (in the middle of the screen
    /// it sat over answer targets, and a child aiming at an answer was sent back a step), the opening
    /// transition, then return, pause and resume above it.
    /// </summary>
    public static void AddTopBar(Node canvas)
    {
        canvas.Add("ButtonPrevious").Center(420, 90, 140, 140).Picture("UI/SceneRecognize/ButtonPrevious").Clickable().Hidden();
        // The opening transition leaves the top bar free, so return and pause work at once.
        canvas.Add("SpineTransition").Stretch().Picture("UI/SceneRecognize/Transition", takesPresses: false);
        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("ButtonPause").Center(260, 90, 140, 140).Picture("UI/SceneRecognize/ButtonPause").Clickable();
        canvas.Add("ButtonResume").Center(260, 90, 140, 140).Picture("UI/SceneRecognize/ButtonResume").Clickable().Hidden();
    }

    /// <summary>The finish badge, smaller and centred between the question board and the finish buttons.</summary>
    private static void PlaceFinishBadge(Node canvas)
    {
        if (canvas.Find("ButtonMissonFinish") is not { } finish) return;
        var middle = (QuestionBoardBottom + FinishButtonsTop) / 2;
        finish.AnchoredPosition = new Vector2(0, middle - canvas.Host.DesignSize.Y / 2);
        finish.Scale = new Vector2(FinishBadgeSize / finish.SizeDelta.X, FinishBadgeSize / finish.SizeDelta.Y);
    }
}
