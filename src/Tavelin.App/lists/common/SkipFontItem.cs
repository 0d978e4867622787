using Tavelin.Engine.Ui;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.lists.common;

/// <summary>
/// One cell of a character grid: its background shows normal, learned or marked, and a change of the marked
/// state is reported through the callback. Pictures come from the host's resource cache, so each is read once.
/// </summary>
public class SkipFontItem : Component
{
    public const string NormalPicture = "UI/SceneOptionSkipCharacters/UIOptionCharacterNormal";
    public const string AlreadyStudyPicture = "UI/SceneOptionSkipCharacters/UIOptionCharacterAlreadyStudy";
    public const string SkipPicture = "UI/SceneOptionSkipCharacters/UIOptionCharacterSkip";

    public Image? charBG;
    public Label? charText;
    public char character;
    public bool isSkip;
    public bool isLearn;
    public UpdateCharacterSkip? updateSkipCallBack;

    /// <summary>The picture currently on the background (tests and the preview read it).</summary>
    public string ShownPicture { get; private set; } = "";

    public override void Awake() => BindParts();

    protected void BindParts()
    {
        charBG ??= Node.Find("charBG")?.GetComponent<Image>() ?? Node.GetComponent<Image>();
        charText ??= Node.Find("charText")?.GetComponent<Label>();
    }

    public void SetCharacter(char c)
    {
        BindParts();
        character = c;
        if (charText != null) charText.Text = c.ToString();
    }

    public virtual void SetCharState(bool isSkip, bool isLearn)
    {
        if (updateSkipCallBack != null && isSkip != this.isSkip) updateSkipCallBack(character, isSkip);
        this.isSkip = isSkip;
        this.isLearn = isLearn;
        ShowBackground(BackgroundFor(isSkip, isLearn));
    }

    public virtual void UpdateSkipState(bool isSkip) => SetCharState(isSkip, isLearn);

    public virtual void RestoreState() => SetCharState(isSkip, isLearn);

    /// <summary>Previews a state without changing or storing it.</summary>
    public virtual void TempState(bool isSkip) => ShowBackground(BackgroundFor(isSkip, isLearn));

    public virtual void RevertSkip() => SetCharState(!isSkip, isLearn);

    protected virtual string BackgroundFor(bool skip, bool learn) =>
        skip ? SkipPicture : learn ? AlreadyStudyPicture : NormalPicture;

    protected void ShowBackground(string resourcePath)
    {
        BindParts();
        ShownPicture = resourcePath;
        if (charBG == null) return;
        charBG.Picture = Host.Resources.LoadPicture(resourcePath);
    }
}
