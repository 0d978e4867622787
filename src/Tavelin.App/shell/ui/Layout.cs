using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.ui;

/// <summary>
/// The small fluent builder every layout uses: children with rectangles, pictures, fills, texts and buttons.
/// Positions are layout units from the parent's top-left corner, y down.
/// </summary>
public static class Layout
{
    public static Node Add(this Node parent, string name) => parent.AddChild(new Node(name));

    /// <summary>Places the node's centre at (x, y) of the parent's rectangle with the given size.</summary>
    public static Node Center(this Node node, float x, float y, float width, float height)
    {
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = new Vector2(x, y);
        node.SizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>Fills the parent, less the margins.</summary>
    public static Node Stretch(this Node node, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        node.AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return node;
    }

    public static Node Anchored(this Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        node.AnchorMin = anchorMin;
        node.AnchorMax = anchorMax;
        node.Pivot = pivot;
        node.AnchoredPosition = position;
        node.SizeDelta = size;
        return node;
    }

    /// <summary>A picture from the resources ("UI/Common/ButtonGreen").</summary>
    public static Node Picture(this Node node, string resourcePath, bool preserveAspect = false, bool takesPresses = true)
    {
        var image = new ResourceImage(resourcePath) { PreserveAspect = preserveAspect, RaycastTarget = takesPresses };
        node.AddComponent(image);
        return node;
    }

    public static Node Picture(this Node node, Picture? picture, bool preserveAspect = true)
    {
        var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        image.Picture = picture;
        image.PreserveAspect = preserveAspect;
        return node;
    }

    /// <summary>A filled rounded rectangle (panels, overlays).</summary>
    public static Node Fill(this Node node, Color color, float cornerRadius = 0, bool takesPresses = true)
    {
        var image = node.GetComponent<Image>() ?? node.AddComponent<Image>();
        image.Picture = null;
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = takesPresses;
        return node;
    }

    public static Node Text(this Node node, string text, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = node.GetComponent<Label>() ?? node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = align;
        return node;
    }

    /// <summary>A child label filling the node, named as the controller will look it up.</summary>
    public static Node TextChild(this Node node, string name, string text, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        node.Add(name).Stretch().Text(text, fontSize, color, align);
        return node;
    }

    /// <summary>Makes the node a button with the click sound.</summary>
    public static Node Clickable(this Node node, bool clickSound = true)
    {
        if (node.GetComponent<Button>() == null) node.AddComponent<Button>();
        if (node.GetComponent<Image>() == null) node.Fill(Color.Transparent);
        if (clickSound && node.GetComponent<ClickEffect>() == null) node.AddComponent<ClickEffect>();
        return node;
    }

    public static Node Hidden(this Node node)
    {
        node.Active = false;
        return node;
    }

    /// <summary>The screen's root canvas covering the design resolution.</summary>
    public static Node AddCanvas(this Tavelin.Engine.Nodes.NodeWorld world, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = world.Add(new Node(name));
        canvas.Stretch();
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        return canvas;
    }
}
