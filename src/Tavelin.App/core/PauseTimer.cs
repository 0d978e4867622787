namespace Tavelin.App.core;

/// <summary>Total paused time of a screen, subtracted from its elapsed-time measurements.</summary>
public sealed class PauseTimer
{
    public float Time;
    public bool IsPaused;

    public void Accumulative(float time) => Time += time;
}
