namespace Tavelin.App.core;

/// <summary>One page of a picture book: its picture, its sound and its text.</summary>
public sealed class PictureBookPage
{
    public string MyPicture { get; set; } = "";
    public string MySound { get; set; } = "";
    public string MyText { get; set; } = "";
}
