namespace Tavelin.Engine.Animation;

/// <summary>The key frames of one part, in time order, interpolated linearly.</summary>
public sealed class SkeletonTimeline
{
    public SkeletonTimeline(string part, IEnumerable<SkeletonKey> keys)
    {
        Part = part;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Part { get; }
    public IReadOnlyList<SkeletonKey> Keys { get; }

    /// <summary>The pose at a time: held at the first key before it and at the last key after it.</summary>
    public SkeletonKey Sample(float time)
    {
        if (Keys.Count == 0) return new SkeletonKey(time);
        if (time <= Keys[0].Time) return Keys[0];
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b : SkeletonKey.Lerp(a, b, (time - a.Time) / span);
        }
        return Keys[^1];
    }
}
