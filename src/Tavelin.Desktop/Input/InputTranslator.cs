using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tavelin.Desktop.Rendering;
using Tavelin.Engine.Host;
using Tavelin.Engine.Input;
using Key = Tavelin.Engine.Input.Key;

namespace Tavelin.Desktop.Input;

/// <summary>
/// Turns the window's mouse, keys and typed text into the host's input events, in the order they
/// happened. Touch screens reach us as mouse events (SDL emulates the mouse from the first finger).
/// </summary>
internal sealed class InputTranslator
{
    private readonly GameHost _host;
    private readonly StringBuilder _typed = new();
    private MouseState _previous;
    private bool _hasPrevious;

    public InputTranslator(GameHost host, GameWindow window)
    {
        _host = host;
        window.TextInput += (_, e) => OnCharacter(e.Character);
        window.KeyDown += (_, e) => OnKey(e.Key, down: true);
        window.KeyUp += (_, e) => OnKey(e.Key, down: false);
    }

    private void OnCharacter(char c)
    {
        // editing keys arrive here as control characters too; they are handled as keys
        if (c < 0x20 || c == 0x7F) return;
        _typed.Append(c);
    }

    private void OnKey(Keys key, bool down)
    {
        var mapped = Map(key);
        if (mapped == Key.None) return;
        FlushText();
        _host.Enqueue(new InputEvent(down ? InputKind.KeyDown : InputKind.KeyUp, default, default, Key: mapped));
    }

    private static Key Map(Keys key)
    {
        switch (key)
        {
            case Keys.Escape: return Key.Back;
            case Keys.Back: return Key.Backspace;
            case Keys.Delete: return Key.Delete;
            case Keys.Left: return Key.Left;
            case Keys.Right: return Key.Right;
            case Keys.Home: return Key.Home;
            case Keys.End: return Key.End;
            case Keys.Enter: return Key.Enter;
            case Keys.V:
                var k = Keyboard.GetState();
                return k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl) ? Key.Paste : Key.None;
            default: return Key.None;
        }
    }

    private void FlushText()
    {
        if (_typed.Length == 0) return;
        // keep a surrogate pair together when only its first half has arrived
        var keep = char.IsHighSurrogate(_typed[^1]) ? 1 : 0;
        if (_typed.Length == keep) return;
        _host.Enqueue(new InputEvent(InputKind.Text, default, default, Text: _typed.ToString(0, _typed.Length - keep)));
        _typed.Remove(0, _typed.Length - keep);
    }

    /// <summary>Called once per frame before the host's frame.</summary>
    public void Poll(bool windowActive, in Letterbox box)
    {
        FlushText();
        var m = Mouse.GetState();
        if (!_hasPrevious) { _previous = m; _hasPrevious = true; }
        var screen = new System.Numerics.Vector2(m.X, m.Y);
        var layout = box.ToLayout(screen);
        var wasDown = _previous.LeftButton == ButtonState.Pressed;
        var isDown = m.LeftButton == ButtonState.Pressed;
        if (m.X != _previous.X || m.Y != _previous.Y) _host.Enqueue(new InputEvent(InputKind.PointerMove, layout, screen));
        if (isDown && !wasDown && windowActive) _host.Enqueue(new InputEvent(InputKind.PointerDown, layout, screen));
        if (!isDown && wasDown) _host.Enqueue(new InputEvent(InputKind.PointerUp, layout, screen));
        var wheel = m.ScrollWheelValue - _previous.ScrollWheelValue;
        if (wheel != 0 && windowActive) _host.Enqueue(new InputEvent(InputKind.Wheel, layout, screen, WheelDelta: wheel / 120f));
        _previous = m;
    }
}
