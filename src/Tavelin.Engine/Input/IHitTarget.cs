namespace Tavelin.Engine.Input;

/// <summary>A drawn component that can be hit by a press (a picture, a label marked as a target).</summary>
public interface IHitTarget
{
    bool RaycastTarget { get; }
}
