using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Platform;

/// <summary>
/// A short message in a rounded dark label near the bottom of the screen, over everything, that fades
/// after a while. It lives on a persistent canvas, so it stays across a screen change; a new toast
/// replaces the one showing.
/// </summary>
public static class Toast
{
    public const string CanvasName = "ToastCanvas";
    public const float DefaultSeconds = 2.5f;

    public static Node Show(GameHost host, string text, float seconds = DefaultSeconds)
    {
        var canvas = host.Persistent.RootObjects.FirstOrDefault(n => n.Name == CanvasName && !n.IsDestroyed);
        if (canvas == null)
        {
            canvas = host.CreatePersistent(CanvasName);
            canvas.AnchorMin = Vector2.Zero; canvas.AnchorMax = Vector2.One; canvas.SizeDelta = Vector2.Zero;
            canvas.AddComponent<Canvas>().SortOrder = 30000;
        }
        foreach (var old in canvas.Children.ToArray()) old.Destroy();

        var size = host.Services.TextMeasurer.Measure(text ?? "", 36);
        var toast = canvas.AddChild("Toast");
        toast.AnchorMin = toast.AnchorMax = new Vector2(0.5f, 1);
        toast.Pivot = new Vector2(0.5f, 1);
        toast.AnchoredPosition = new Vector2(0, -20); // along the bottom edge, below the screens' own buttons
        toast.SizeDelta = new Vector2(Math.Clamp(size.X + 96, 240, host.DesignSize.X - 160), 80);
        var back = toast.AddComponent<Image>();
        back.Color = new Color(30, 30, 36, 220);
        back.CornerRadius = 40;
        back.RaycastTarget = false; // a message never takes a tap meant for the screen
        var labelNode = toast.AddChild("Text");
        labelNode.AnchorMin = Vector2.Zero; labelNode.AnchorMax = Vector2.One; labelNode.SizeDelta = new Vector2(-48, 0);
        var label = labelNode.AddComponent<Label>();
        label.Text = text ?? "";
        label.FontSize = 36;
        label.Color = Color.White;
        toast.AddComponent<ToastFade>().Seconds = seconds;
        return toast;
    }
}
