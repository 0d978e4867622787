/*
 * Holds the yielding routine until Condition, polled in Tick, gives true.
 */
namespace Tavelin.Engine.Routines;

public sealed record WaitUntil(Func<bool> Condition);
