namespace Tavelin.App.learn.force;

/// <summary>
/// "SceneForceReview": today's characters to review, latest in the study order first; a character loses its
/// overlay once today's result holds it.
/// </summary>
public sealed class ScriptSceneForceReview : ForceListScene
{
    public const string SceneName = "SceneForceReview";

    public List<int> MyReviewList => Listed;

    protected override string Tag => "ScriptSceneForceReview";
    protected override int Limit => Data.MaxForceReviewNumber;

    private string _target = "";
    private string _result = "";

    protected override bool NeedToday(out string target)
    {
        var due = Data.NeedForceReview(out target);
        _target = target;
        _result = Host.Settings.GetString(Data.ForceReviewResultTodayKey());
        // The need test clears the flag, and the finished step records a review only while it is set.
        if (due) Data.DoingForceReview = true;
        return due;
    }

    protected override IEnumerable<int> ListOrder()
    {
        for (var k = Data.MyCharacterList.Count - 1; k >= 0; k--)
            if (IsPlanned(k, _target)) yield return k;
    }

    protected override bool IsDone(int listIndex) => _result.Contains(MyNameList[listIndex], StringComparison.Ordinal);
}
