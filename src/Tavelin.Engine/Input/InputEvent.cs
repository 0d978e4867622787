using System.Numerics;

namespace Tavelin.Engine.Input;

/// <summary>
/// One input event. Positions are in layout units (the design resolution); ScreenPosition is in window
/// pixels, for the gestures that are defined on the physical screen.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, Vector2 ScreenPosition, float WheelDelta = 0, string? Text = null, Key Key = Key.None);
