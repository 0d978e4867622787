namespace Tavelin.Engine.Time;

/// <summary>A wall clock that only moves when told to; the headless host advances it with each frame.</summary>
public sealed class ManualWallClock : IWallClock
{
    private readonly TimeSpan _utcOffset;

    public ManualWallClock(DateTime localStart, TimeSpan? utcOffset = null)
    {
        _utcOffset = utcOffset ?? TimeSpan.FromHours(8);
        LocalNow = DateTime.SpecifyKind(localStart, DateTimeKind.Unspecified);
    }

    public DateTime LocalNow { get; private set; }
    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow - _utcOffset, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => LocalNow += by;

    /// <summary>Sets the local date and time, also backwards, as a user changing the device clock would.</summary>
    public void Set(DateTime local) => LocalNow = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
}
