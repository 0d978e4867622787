using System.Numerics;

namespace Tavelin.Engine.Input;

/// <summary>A component that follows a drag begun on it or on a child that does not drag itself.</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 position);
    void OnDrag(Vector2 position, Vector2 delta);
    void OnEndDrag(Vector2 position);
}
