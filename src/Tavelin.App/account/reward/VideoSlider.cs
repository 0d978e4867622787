using System.Numerics;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.account.reward;

/// <summary>
/// A horizontal seek bar: its "Fill" child grows with the value and its "Handle" child follows it. Pressing
/// or dragging on it reports the value under the finger.
/// </summary>
public sealed class VideoSlider : Component, IPointerHandler, IDragHandler, IHitTarget
{
    private float _value;
    private float _shown = -1;

    public bool RaycastTarget { get; set; } = true;

    public Action? PointerDownHandler { get; set; }
    public Action? PointerUpHandler { get; set; }
    public Action<float>? ValueChanged { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Show();
        }
    }

    public override void Awake() => Show();

    public void OnPointerDown(Vector2 position)
    {
        PointerDownHandler?.Invoke();
        SetFromPointer(position);
    }

    public void OnPointerUp(Vector2 position, bool inside) => PointerUpHandler?.Invoke();

    public void OnClick(Vector2 position) { }

    public void OnBeginDrag(Vector2 position)
    {
        // The router ends the press when a drag begins; the drag holds the slider again.
        PointerDownHandler?.Invoke();
        SetFromPointer(position);
    }

    public void OnDrag(Vector2 position, Vector2 delta) => SetFromPointer(position);

    public void OnEndDrag(Vector2 position) => PointerUpHandler?.Invoke();

    private void SetFromPointer(Vector2 position)
    {
        var rect = Node.WorldRect;
        if (rect.Width <= 0) return;
        Value = (position.X - rect.X) / rect.Width;
        ValueChanged?.Invoke(_value);
    }

    private void Show()
    {
        if (!IsAttachedToTree() || _shown == _value) return;
        _shown = _value;
        var width = Node.Size.X;
        if (Node.Find("Fill") is { } fill) fill.SizeDelta = new Vector2(width * _value, fill.SizeDelta.Y);
        if (Node.Find("Handle") is { } handle) handle.AnchoredPosition = new Vector2(width * _value, handle.AnchoredPosition.Y);
    }

    private bool IsAttachedToTree()
    {
        try { return Node != null; }
        catch (InvalidOperationException) { return false; }
    }
}
