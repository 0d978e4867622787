namespace Tavelin.Engine.Animation;

/// <summary>A named animation of a rig: its length and the key frames of the parts it moves.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration, IEnumerable<SkeletonTimeline> timelines)
    {
        Name = name;
        Timelines = timelines.ToArray();
        var lastKey = Timelines.SelectMany(t => t.Keys).Select(k => k.Time).DefaultIfEmpty(0).Max();
        // A missing or zero duration means "until the last key".
        Duration = duration > 0 && float.IsFinite(duration) ? duration : lastKey;
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<SkeletonTimeline> Timelines { get; }
}
