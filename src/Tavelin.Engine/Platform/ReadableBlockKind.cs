/*
 * Sorts page text by source tag; table cells count as Paragraph.
 */
namespace Tavelin.Engine.Platform;

public enum ReadableBlockKind
{
    Heading,
    Paragraph,
    ListItem,
    Link,
    ImageText,
}
