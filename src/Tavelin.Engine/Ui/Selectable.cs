using System.Numerics;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Ui;

/// <summary>Common press behaviour of buttons and toggles: interactable flag and a small press feedback.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    private Vector2 _restScale = Vector2.One;
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    public void OnPointerDown(Vector2 position)
    {
        if (!Interactable) return;
        _pressed = true;
        _restScale = Node.Scale;
        Node.Scale = _restScale * 0.94f;
    }

    public void OnPointerUp(Vector2 position, bool inside)
    {
        if (!_pressed) return;
        _pressed = false;
        Node.Scale = _restScale;
    }

    public void OnClick(Vector2 position)
    {
        if (!Interactable || !Node.ActiveInHierarchy) return;
        Press();
    }

    /// <summary>What a completed click does.</summary>
    protected abstract void Press();
}
