namespace Tavelin.App.learn.force;

/// <summary>"SceneForceStudy": today's characters to learn, in study order; each loses its overlay once learned.</summary>
public sealed class ScriptSceneForceStudy : ForceListScene
{
    public const string SceneName = "SceneForceStudy";

    public List<int> MyStudyList => Listed;

    protected override string Tag => "ScriptSceneForceStudy";
    protected override int Limit => Data.MaxForceStudyNumber;

    private string _target = "";

    protected override bool NeedToday(out string target)
    {
        var due = Data.NeedForceStudy(out target);
        _target = target;
        // The need test clears the flag; the steps read it to end on the way back to the board.
        if (due) Data.DoingForceStudy = true;
        return due;
    }

    protected override IEnumerable<int> ListOrder()
    {
        for (var k = 0; k < Data.MyCharacterList.Count; k++)
            if (IsPlanned(k, _target)) yield return k;
    }

    protected override bool IsDone(int listIndex) => Data.IsCharacterAlreadyStudy(MyNameList[listIndex]);
}
