namespace Tavelin.Engine.Time;

/// <summary>The real clock of the machine; the only place that reads it.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
}
