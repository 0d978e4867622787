using System.Numerics;

namespace Tavelin.Engine.Input;

/// <summary>A component that takes presses. Positions in layout units.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 position);
    void OnPointerUp(Vector2 position, bool inside);
    void OnClick(Vector2 position);
}
