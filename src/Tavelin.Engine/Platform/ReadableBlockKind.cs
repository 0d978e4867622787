namespace Tavelin.Engine.Platform;

public enum ReadableBlockKind
{
    Heading,
    Paragraph,
    ListItem,
    Link,
    ImageText,
    /// <summary>An inline SVG picture of the page itself; the block's text is its markup.</summary>
    Picture,
}
