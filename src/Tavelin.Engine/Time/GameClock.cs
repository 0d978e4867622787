namespace Tavelin.Engine.Time;

/// <summary>
/// A screen's own clock: pausing it freezes the routines, tweens and animations that read it.
/// </summary>
public sealed class GameClock
{
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public bool IsPaused { get; set; }

    public void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = IsPaused ? 0f : realDelta * TimeScale;
        Time += DeltaTime;
    }
}
