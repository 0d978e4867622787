using System.Numerics;
using Tavelin.App.core;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.shell;

/// <summary>
/// The exit gesture on every screen: releasing Back, or a swipe from within 100 pixels of either screen edge
/// that ends 300 pixels in from it, asks whether to quit.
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

    private void OnKeyReleased(Key key)
    {
        if (key == Key.Back) AskToQuit();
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
