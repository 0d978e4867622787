using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Tavelin.Engine.Platform;

/// <summary>
/// The readable text of an HTML page: its title, headings, paragraphs, list items, the text of links and
/// the alternative text of pictures, in page order. Scripts, styles and forms' hidden parts are left out.
/// </summary>
public sealed class ReadablePage
{
    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "noscript", "template", "head", "svg", "iframe", "object", "select", "option", "button",
    };

    private ReadablePage(string title, IReadOnlyList<ReadableBlock> blocks)
    {
        Title = title;
        Blocks = blocks;
    }

    public string Title { get; }
    public IReadOnlyList<ReadableBlock> Blocks { get; }

    /// <summary>Never throws: text that is no HTML still gives whatever text it holds.</summary>
    public static ReadablePage Parse(string html)
    {
        try
        {
            var document = new HtmlParser().ParseDocument(html ?? "");
            var blocks = new List<ReadableBlock>();
            if (document.Body != null) Walk(document.Body, blocks);
            if (blocks.Count == 0 && document.Body != null)
            {
                // Pages that keep their text in bare containers still show it.
                var text = Normalise(document.Body.TextContent);
                if (text.Length > 0) blocks.Add(new ReadableBlock(ReadableBlockKind.Paragraph, text));
            }
            return new ReadablePage(Normalise(document.Title ?? ""), blocks);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException or FormatException)
        {
            return new ReadablePage("", Array.Empty<ReadableBlock>());
        }
    }

    private static void Walk(IElement element, List<ReadableBlock> blocks)
    {
        foreach (var child in element.Children)
        {
            var tag = child.LocalName;
            if (tag == "svg" && !child.HasAttribute("hidden"))
            {
                if (InlinePicture(child) is { } markup) blocks.Add(new ReadableBlock(ReadableBlockKind.Picture, markup));
                continue;
            }
            if (Skipped.Contains(tag) || child.HasAttribute("hidden")) continue;
            ReadableBlockKind? kind = tag switch
            {
                "h1" or "h2" or "h3" or "h4" or "h5" or "h6" => ReadableBlockKind.Heading,
                "p" or "blockquote" or "pre" or "td" or "th" or "dd" or "dt" or "figcaption" or "caption" => ReadableBlockKind.Paragraph,
                "li" => ReadableBlockKind.ListItem,
                "a" => ReadableBlockKind.Link,
                _ => null,
            };
            if (tag == "img")
            {
                var alt = Normalise(child.GetAttribute("alt") ?? "");
                if (alt.Length > 0) blocks.Add(new ReadableBlock(ReadableBlockKind.ImageText, alt));
                continue;
            }
            if (kind is { } k && !HasBlockInside(child))
            {
                var text = TextOf(child);
                if (text.Length > 0) blocks.Add(new ReadableBlock(k, text));
                continue;
            }
            Walk(child, blocks);
        }
    }

    public const int MaxPictureMarkup = 32 * 1024;

    /// <summary>
    /// The markup of an inline SVG picture drawn by itself: anything that reaches outside the page (links,
    /// embedded pictures, foreign content, scripts) or is too large is left out.
    /// </summary>
    private static string? InlinePicture(IElement svg)
    {
        if (!svg.HasAttribute("width") || !svg.HasAttribute("height")) return null;
        svg.SetAttribute("xmlns", "http://www.w3.org/2000/svg");
        var markup = svg.OuterHtml;
        if (markup.Length > MaxPictureMarkup) return null;
        foreach (var banned in new[] { "href", "<image", "<foreignobject", "<script", "<use", "url(" })
            if (markup.Contains(banned, StringComparison.OrdinalIgnoreCase)) return null;
        return markup;
    }

    /// <summary>A list item or link that wraps whole paragraphs is walked into rather than flattened.</summary>
    private static bool HasBlockInside(IElement e) =>
        e.QuerySelector("p, li, h1, h2, h3, h4, h5, h6, ul, ol, table") != null && e.LocalName is "li" or "a";

    /// <summary>The element's text with pictures' alternative texts in place and scripts left out.</summary>
    private static string TextOf(IElement element)
    {
        var sb = new StringBuilder();
        Append(element, sb);
        return Normalise(sb.ToString());
    }

    private static void Append(INode node, StringBuilder sb)
    {
        foreach (var child in node.ChildNodes)
        {
            if (child is IText text) sb.Append(text.Data);
            else if (child is IElement e)
            {
                if (Skipped.Contains(e.LocalName)) continue;
                if (e.LocalName == "img") { sb.Append(' ').Append(e.GetAttribute("alt") ?? "").Append(' '); continue; }
                if (e.LocalName == "br") { sb.Append(' '); continue; }
                Append(e, sb);
            }
        }
    }

    private static string Normalise(string s)
    {
        var sb = new StringBuilder(s.Length);
        var space = false;
        foreach (var c in s)
        {
            if (char.IsWhiteSpace(c)) { space = sb.Length > 0; continue; }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
