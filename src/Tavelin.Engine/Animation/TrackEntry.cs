namespace Tavelin.Engine.Animation;

/// <summary>One animation playing, or queued, on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonClip clip, bool loop, float delay)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public SkeletonClip Clip { get; }
    public string Name => Clip.Name;
    public bool Loop { get; set; }
    /// <summary>Speed of this entry, on top of the animation's time scale.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds played since the entry started, across loops.</summary>
    public float TrackTime { get; internal set; }
    /// <summary>Seconds into the previous entry at which this queued entry starts.</summary>
    public float Delay { get; internal set; }
    /// <summary>Times the end of the animation was reached (each loop counts).</summary>
    public int CompleteCount { get; internal set; }
    public bool IsComplete => CompleteCount > 0;

    /// <summary>Time within the animation: wraps while looping, holds the last pose once played.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Clip.Duration;
            if (d <= 0) return 0;
            if (Loop) return TrackTime % d;
            return Math.Min(TrackTime, d);
        }
    }

    /// <summary>Raised each time this entry reaches the end of its animation.</summary>
    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);
}
