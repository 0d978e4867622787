namespace Tavelin.Engine.Routines;

/// <summary>What a routine can yield: seconds on its screen's game clock, one frame (null), or a condition.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
    /// <summary>Yielding null also waits one frame.</summary>
    public static object? Frame => null;
}
