namespace Tavelin.App.core;

/// <summary>A picture book: the characters it practises and its page texts, each ended by "#".</summary>
public sealed class PictureBookOneBook
{
    public int ID { get; set; }
    public string MyStudyCharacter { get; set; } = "";
    public string MyAllPageTxt { get; set; } = "";
}
