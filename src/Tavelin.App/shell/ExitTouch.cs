using System.Numerics;
using Tavelin.App.core;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell;

/// <summary>
/// The exit gesture on every screen: releasing Back, or a swipe from within 100 pixels of either screen edge
/// that ends 300 pixels in from it, asks whether to quit. Back first closes the topmost pop-up, page or video
/// with that overlay's own close button, as a phone's back key does; only with none open does it ask.
/// </summary>
public sealed class ExitTouch : Component
{
    public bool isPressed;
    public Vector2 startPressPos;

    public override void Awake()
    {
        Host.KeyReleased += OnKeyReleased;
        Host.PointerEvent += OnPointer;
    }

    public override void OnDestroy()
    {
        Host.KeyReleased -= OnKeyReleased;
        Host.PointerEvent -= OnPointer;
    }

    /// <summary>Overlays by the name of their root, with their close buttons in the order they are tried.</summary>
    private static readonly (string Root, string[] Close)[] Overlays =
    [
        ("Popup", ["Panel/ButtonClose", "Panel/ButtonCancel"]),
        ("VideoWeb", ["PanelMain/ButtonClose"]),
        ("VideoPlayer", ["PanelMain/ButtonClose"]),
        ("PanelMain", ["ButtonClose", "ButtonWebClose", "ButtonMask/ButtonClose"]),
        ("ButtonShareChoose", [""]),
    ];

    private void OnKeyReleased(Key key)
    {
        if (key != Key.Back) return;
        if (TopmostOverlayClose() is { } close) close.Click();
        else AskToQuit();
    }

    /// <summary>The close button of the open overlay drawn last (on top); null when none is open.</summary>
    public Button? TopmostOverlayClose()
    {
        Button? top = null;
        var roots = (Host.CurrentScene?.RootObjects ?? []).Concat(Host.Persistent.RootObjects);
        foreach (var root in roots)
            foreach (var node in root.SelfAndDescendants())
            {
                if (!node.ActiveInHierarchy) continue;
                foreach (var (name, closes) in Overlays)
                {
                    if (node.Name != name) continue;
                    foreach (var path in closes)
                    {
                        var button = path.Length == 0 ? node : node.Find(path);
                        if (button is { ActiveInHierarchy: true } && button.GetComponent<Button>() is { Interactable: true } b)
                        {
                            top = b;
                            break;
                        }
                    }
                }
            }
        return top;
    }

    private void OnPointer(InputEvent e)
    {
        if (e.Kind == InputKind.PointerDown)
        {
            isPressed = true;
            startPressPos = e.ScreenPosition;
            return;
        }
        if (e.Kind != InputKind.PointerUp || !isPressed) return;
        isPressed = false;
        var width = Host.ScreenSize.X;
        var begin = startPressPos.X;
        var end = e.ScreenPosition.X;
        if ((begin < 100 && end > 300) || (begin > width - 100 && end < width - 300)) AskToQuit();
    }

    private void AskToQuit()
    {
        VelkData.Instance(Host).ShowPopup("提示", "确定要退出吗？", true, result =>
        {
            if (result == PopupClose.CONFIRM) Host.Quit();
        });
    }
}
