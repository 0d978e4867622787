/*
 * Selects the branch an event takes in GameHost.ProcessInput and PointerRouter.Handle.
 */
namespace Tavelin.Engine.Input;

public enum InputKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    Text,
    KeyDown,
    KeyUp,
}
