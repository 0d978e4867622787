using Tavelin.App.lists.common;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.lists.difficult;

/// <summary>
/// A cell of the difficult grid: its marked state means selected and shows a check mark; its learned state
/// means the character comes from the manual list, which picks the background.
/// </summary>
public sealed class DifFontItem : SkipFontItem
{
    public const string SystemPicture = SceneOptionDifficultCharactersLayout.Ui + "UIOptionDifficultCharacterSystem";
    public const string ManualPicture = SceneOptionDifficultCharactersLayout.Ui + "UIOptionDifficultCharacterManual";

    public Node? checkImg;

    public override void Awake()
    {
        base.Awake();
        checkImg ??= Node.Find("checkImg");
    }

    public override void SetCharState(bool isSkip, bool isLearn)
    {
        base.SetCharState(isSkip, isLearn);
        ShowCheck(isSkip);
    }

    public override void TempState(bool isSkip)
    {
        base.TempState(isSkip);
        ShowCheck(isSkip);
    }

    /// <summary>Whether the check mark is on (tests and the preview read it).</summary>
    public bool CheckShown => checkImg?.Active == true;

    protected override string BackgroundFor(bool skip, bool learn) => learn ? ManualPicture : SystemPicture;

    private void ShowCheck(bool shown)
    {
        checkImg ??= Node.Find("checkImg");
        if (checkImg != null) checkImg.Active = shown;
    }
}
