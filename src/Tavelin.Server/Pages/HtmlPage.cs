/*
 * Builds the complete HTML document around a page's content, with the styles and the header
 * drawing inlined, so a page needs no further request for them. Callers put a body together from
 * Card, FlowerArt and their own markup and hand it to Render, which wraps it in the frame and
 * returns the response. Encoding is split between the two sides: Render encodes the title, while
 * values placed in the body must go through Encode first. Nothing here changes after start-up, so
 * requests share only constants.
 */
using System.Net;
using System.Text;

namespace Tavelin.Server.Pages;

/// <summary>The frame of every web page: big friendly type, soft colours, readable in the small web view too.</summary>
internal static class HtmlPage
{
    /// <summary>
    /// Render copies this into the style element as it stands, so it must never hold request data.
    /// The string is raw but not interpolated, which is why the CSS braces are written once;
    /// turning it into an interpolated string would break them.
    /// </summary>
    private const string Style = """
        body{margin:0;font-family:"LXGW WenKai","Noto Sans CJK SC","PingFang SC",sans-serif;background:#fff8e7;color:#4a3b2a;font-size:20px;line-height:1.7}
        header{background:linear-gradient(#ffb347,#ff8c42);color:#fff;padding:18px 24px;border-radius:0 0 28px 28px;text-align:center}
        header h1{margin:0;font-size:30px;letter-spacing:2px}
        header svg{display:block;margin:0 auto 6px}
        .art{text-align:center}.art svg{max-width:100%}
        main{max-width:760px;margin:0 auto;padding:18px 22px 40px}
        .card{background:#fff;border-radius:22px;padding:16px 22px;margin:16px 0;box-shadow:0 4px 0 #f3d9a4}
        .big{font-size:44px;font-weight:bold;color:#ff7a29}
        .row{display:flex;gap:14px;flex-wrap:wrap}.row .card{flex:1;min-width:200px;text-align:center}
        input{font-size:20px;padding:10px 14px;border:2px solid #f3c27a;border-radius:14px;width:100%;box-sizing:border-box;margin:6px 0}
        button,.button{display:inline-block;font-size:22px;padding:10px 26px;border:0;border-radius:999px;background:#4cc38a;color:#fff;text-decoration:none;margin:8px 0;cursor:pointer}
        .danger{background:#e85d5d}.note{color:#8a7560;font-size:17px}.ok{color:#2e9d62}.error{color:#d04040}
        """;

    // A row of character tiles in the app's colours above every page title.
    private const string HeaderArt = """
        <svg width="220" height="64" viewBox="0 0 220 64" aria-hidden="true">
        <circle cx="18" cy="32" r="12" fill="#ffd166"/><circle cx="202" cy="32" r="12" fill="#ffd166"/>
        <rect x="44" y="6" width="52" height="52" rx="14" fill="#fff"/><rect x="50" y="12" width="40" height="40" rx="10" fill="#ff8c42"/>
        <rect x="124" y="6" width="52" height="52" rx="14" fill="#fff"/><rect x="130" y="12" width="40" height="40" rx="10" fill="#4cc38a"/>
        <path d="M70 20v24M62 30l-4 8M78 30l4 8" stroke="#fff" stroke-width="5" stroke-linecap="round" fill="none"/>
        <path d="M150 20l-10 24M150 20l10 24" stroke="#fff" stroke-width="5" stroke-linecap="round" fill="none"/>
        </svg>
        """;

    /// <summary>A happy flower in the app's colours for the reward and user-centre pages.</summary>
    public const string FlowerArt = """
        <div class="art"><svg width="180" height="150" viewBox="0 0 180 150" aria-hidden="true">
        <path d="M90 95v50" stroke="#4cc38a" stroke-width="8" stroke-linecap="round"/>
        <ellipse cx="70" cy="128" rx="18" ry="9" fill="#4cc38a"/><ellipse cx="110" cy="124" rx="18" ry="9" fill="#4cc38a"/>
        <circle cx="90" cy="30" r="24" fill="#ff8aa5"/><circle cx="122" cy="55" r="24" fill="#ff8aa5"/><circle cx="110" cy="92" r="24" fill="#ff8aa5"/>
        <circle cx="70" cy="92" r="24" fill="#ff8aa5"/><circle cx="58" cy="55" r="24" fill="#ff8aa5"/>
        <circle cx="90" cy="62" r="24" fill="#ffd166"/><circle cx="82" cy="56" r="3" fill="#4a3b2a"/><circle cx="98" cy="56" r="3" fill="#4a3b2a"/>
        <path d="M80 68q10 9 20 0" stroke="#4a3b2a" stroke-width="3" fill="none" stroke-linecap="round"/>
        </svg></div>
        """;

    /// <summary>
    /// Null gives an empty string, so optional values need no check by the caller. Double quotes
    /// are escaped as well as angle brackets and ampersands, which lets the result stand in element
    /// text and also inside a double-quoted attribute, as the phone number does in the forms.
    /// </summary>
    public static string Encode(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>The body is trusted markup; every value inside it must already be encoded.</summary>
    public static IResult Render(string title, string body, int statusCode = 200)
    {
        // The title is used twice, for the browser tab and for the heading, and is encoded both
        // times; callers pass plain text, since a title encoded beforehand would show its
        // entities. The body goes in unchanged.
        var html = new StringBuilder()
            .Append("<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">")
            .Append("<title>").Append(Encode(title)).Append("</title><style>").Append(Style).Append("</style></head><body>")
            .Append("<header>").Append(HeaderArt).Append("<h1>").Append(Encode(title)).Append("</h1></header><main>")
            .Append(body)
            .Append("</main></body></html>")
            .ToString();
        // The status travels with the full page, so refusals such as 401, 404 and 429 look like
        // any other page to the reader.
        return Results.Text(html, "text/html; charset=utf-8", statusCode: statusCode);
    }

    /// <summary>
    /// The content is inserted without encoding, because callers pass markup such as paragraphs and
    /// forms.
    /// </summary>
    public static string Card(string innerHtml) => "<div class=\"card\">" + innerHtml + "</div>";
}
