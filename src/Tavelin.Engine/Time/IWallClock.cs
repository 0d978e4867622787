namespace Tavelin.Engine.Time;

/// <summary>The one source of "now" for everything the application does with dates.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }
}
