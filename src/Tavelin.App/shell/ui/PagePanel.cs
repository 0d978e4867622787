using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.ui;

/// <summary>
/// The dimmed panel "PanelMain" that shows one web page (policies, notices) in its framed area
/// "PanelMain/Frame/WebViewHolder", closed by "PanelMain/ButtonClose". Layouts build it and screens open it
/// through here, so the page area is looked up where it is built.
/// </summary>
public static class PagePanel
{
    public const string HolderPath = "Frame/WebViewHolder";

    /// <summary>Adds the hidden panel to the canvas: a frame centred at (x, y) of the given size, the close button at its top-right corner.</summary>
    public static Node Build(Node canvas, float x, float y, float width, float height)
    {
        var pages = canvas.Add("PanelMain").Stretch();
        pages.AddComponent(new Panel { Color = Palette.Dim });
        var frame = pages.Add("Frame").Center(x, y, width, height).Fill(Palette.Paper, 50);
        frame.Add("WebViewHolder").Stretch(40, 40, 40, 40);
        pages.Add("ButtonClose").Center(x + width / 2 - 10, y - height / 2 + 10, 110, 110).Picture("UI/Common/ButtonClose").Clickable();
        return pages;
    }

    public static Node? Holder(Node? panelMain) => panelMain?.Find(HolderPath);

    /// <summary>Shows the panel and loads the page; null when the panel has no page area.</summary>
    public static WebView? Open(Node? panelMain, string url)
    {
        var holder = Holder(panelMain);
        if (panelMain == null || holder == null) return null;
        panelMain.Active = true;
        holder.Active = true;
        var view = holder.GetComponent<WebView>();
        if (view == null)
        {
            view = holder.AddComponent<WebView>();
            view.ShowCloseButton = false; // the panel's own close button is the one to use
        }
        view.LoadUrl(url);
        return view;
    }
}
