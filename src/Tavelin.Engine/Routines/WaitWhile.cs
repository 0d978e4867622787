/*
 * Holds the yielding routine while Condition, polled in Tick, gives true.
 */
namespace Tavelin.Engine.Routines;

public sealed record WaitWhile(Func<bool> Condition);
