namespace Tavelin.Engine.Time;

/// <summary>The real clock of the machine; the only place that reads it.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the one sanctioned reader of the machine clock
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}
