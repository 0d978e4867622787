using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Animation;

/// <summary>
/// Plays the named animations of a rig on numbered tracks, once or looping, and draws its parts fitted
/// into the node's rectangle. Higher tracks override the parts they move. Time runs on the screen's game
/// clock times <see cref="TimeScale"/>, so pausing the screen pauses the animation.
/// </summary>
public sealed class SkeletonAnimation : Component, IDrawable, IHitTarget
{
    private readonly SortedDictionary<int, Track> _tracks = new();
    private readonly List<TrackEntry> _completed = new();
    private PartPose[] _poses = Array.Empty<PartPose>();
    private Dictionary<string, int> _partIndex = new(StringComparer.Ordinal);

    public SkeletonData? Data { get; private set; }
    public Picture? Texture { get; private set; }
    public bool IsInitialized => Data != null;
    public float TimeScale { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; }

    /// <summary>Raised each time an entry on any track reaches the end of its animation.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Sets up the rig from our skeleton JSON and its texture; false (logged) when the JSON is no rig.</summary>
    public bool Initialize(string skeletonJson, Picture? texture)
    {
        var data = SkeletonData.Parse(skeletonJson ?? "", out var error);
        if (data == null)
        {
            if (IsAttached) Host.Log.Error($"animation {Node.Path}: {error}");
            return false;
        }
        Initialize(data, texture);
        return true;
    }

    /// <summary>Sets up a rig built in code (parts may carry pictures of their own).</summary>
    public void Initialize(SkeletonData data, Picture? texture = null)
    {
        Data = data;
        Texture = texture;
        _tracks.Clear();
        _partIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < data.Parts.Count; i++) _partIndex.TryAdd(data.Parts[i].Name, i);
        _poses = new PartPose[data.Parts.Count];
        ApplyPose();
    }

    public TrackEntry? GetCurrent(int track) => _tracks.TryGetValue(track, out var t) ? t.Current : null;

    /// <summary>Starts the animation on the track at once, dropping what played or was queued there.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (FindClip(name) is not { } clip) return null;
        var entry = new TrackEntry(track, clip, loop, 0);
        var t = TrackAt(track);
        t.Queue.Clear();
        t.Current = entry;
        ApplyPose();
        return entry;
    }

    /// <summary>
    /// Queues the animation after the track's last entry. A delay of 0 or less starts it that many seconds
    /// before the previous one ends; a positive delay counts from the previous one's start.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0)
    {
        if (FindClip(name) is not { } clip) return null;
        var t = TrackAt(track);
        var previous = t.Queue.Count > 0 ? t.Queue[^1] : t.Current;
        if (previous == null)
        {
            var first = new TrackEntry(track, clip, loop, 0) { TrackTime = -MathF.Max(0, delay) };
            t.Current = first;
            ApplyPose();
            return first;
        }
        if (delay <= 0) delay = MathF.Max(0, previous.Clip.Duration + delay);
        var entry = new TrackEntry(track, clip, loop, delay);
        t.Queue.Add(entry);
        return entry;
    }

    public void ClearTrack(int track)
    {
        _tracks.Remove(track);
        ApplyPose();
    }

    /// <summary>Stops every track; the parts keep their last pose.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>Puts every part back at rest.</summary>
    public void SetToSetupPose()
    {
        for (var i = 0; i < _poses.Length; i++) _poses[i] = PartPose.Rest;
    }

    /// <summary>Shows the first pose of the animation without playing it (tracks cleared).</summary>
    public void SetToFirstPose(string name)
    {
        _tracks.Clear();
        SetToSetupPose();
        if (Data?.FindAnimation(name) is { } clip) ApplyClip(clip, 0);
    }

    public PartPose GetPose(string partName) =>
        _partIndex.TryGetValue(partName, out var i) && i < _poses.Length ? _poses[i] : PartPose.Rest;

    public override void Update(float deltaTime) => Advance(deltaTime);

    /// <summary>Moves the tracks on by the given screen seconds, then raises the completions.</summary>
    internal void Advance(float deltaTime)
    {
        if (Data == null) return;
        var dt = deltaTime * TimeScale;
        if (dt < 0 || !float.IsFinite(dt)) dt = 0;
        _completed.Clear();
        foreach (var t in _tracks.Values) AdvanceTrack(t, dt);
        ApplyPose();
        if (_completed.Count == 0) return;
        foreach (var entry in _completed.ToArray())
        {
            try
            {
                entry.RaiseComplete();
                Complete?.Invoke(entry);
            }
            catch (Exception ex)
            {
                Host.Log.Error($"animation {Node.Path} completion of {entry.Name}: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private void AdvanceTrack(Track t, float dt)
    {
        var guard = 0;
        while (t.Current is { } entry && guard++ < 64)
        {
            var step = dt * entry.TimeScale;
            var before = entry.TrackTime;
            entry.TrackTime += step;
            var duration = entry.Clip.Duration;
            if (step > 0 && entry.TrackTime >= 0)
            {
                if (duration <= 0)
                {
                    if (before < 0 || entry.CompleteCount == 0) { entry.CompleteCount++; _completed.Add(entry); }
                }
                else
                {
                    // One completion per end reached: once for a single play, every lap when looping.
                    var lapsBefore = before < 0 ? 0 : (int)MathF.Floor(before / duration);
                    var lapsAfter = (int)MathF.Floor(entry.TrackTime / duration);
                    if (!entry.Loop) lapsAfter = Math.Min(lapsAfter, 1);
                    for (var lap = Math.Max(lapsBefore, entry.CompleteCount); lap < lapsAfter; lap++)
                    {
                        entry.CompleteCount++;
                        _completed.Add(entry);
                    }
                }
            }
            if (t.Queue.Count == 0) return;
            var next = t.Queue[0];
            if (entry.TrackTime < next.Delay) return;
            // The next entry starts where the previous one's time ran past its start.
            var leftover = (entry.TrackTime - next.Delay) / MathF.Max(0.0001f, entry.TimeScale) * next.TimeScale;
            t.Queue.RemoveAt(0);
            t.Current = next;
            next.TrackTime = 0;
            dt = leftover / MathF.Max(0.0001f, next.TimeScale);
            if (dt <= 0) return;
        }
    }

    private void ApplyPose()
    {
        if (Data == null) return;
        if (_tracks.Count == 0) return; // no track: parts hold their last pose
        SetToSetupPose();
        foreach (var t in _tracks.Values)
            if (t.Current is { TrackTime: >= 0 } entry) ApplyClip(entry.Clip, entry.AnimationTime);
    }

    private void ApplyClip(SkeletonClip clip, float time)
    {
        foreach (var timeline in clip.Timelines)
        {
            if (!_partIndex.TryGetValue(timeline.Part, out var i)) continue;
            var k = timeline.Sample(time);
            _poses[i] = new PartPose(k.X, k.Y, k.Alpha, k.Rotation, k.Scale);
        }
    }

    private SkeletonClip? FindClip(string name)
    {
        if (Data == null)
        {
            if (IsAttached) Host.Log.Error($"animation {Node.Path}: {name} asked for before the rig was set up");
            return null;
        }
        var clip = Data.FindAnimation(name);
        if (clip == null && IsAttached) Host.Log.Error($"animation {Node.Path}: no animation named {name}");
        return clip;
    }

    private Track TrackAt(int index)
    {
        if (!_tracks.TryGetValue(index, out var t)) _tracks[index] = t = new Track();
        return t;
    }

    // ---- drawing ----

    public void Draw(DrawList list)
    {
        if (Data is not { } data || data.Width <= 0 || data.Height <= 0) return;
        var rect = Node.WorldRect;
        var fit = MathF.Min(rect.Width / data.Width, rect.Height / data.Height);
        var box = RectF.FromCenter(rect.Center, new Vector2(data.Width * fit, data.Height * fit));
        var alpha = Node.WorldAlpha;
        for (var i = 0; i < data.Parts.Count; i++)
        {
            var part = data.Parts[i];
            var picture = part.Picture ?? Texture;
            var pose = _poses[i];
            if (picture == null || pose.Alpha <= 0) continue;
            if (PartRect(part, pose, box.Position, fit, picture) is not { } placed) continue;
            list.Picture(picture, placed, Color.WithAlpha(alpha * Math.Clamp(pose.Alpha, 0, 1)), part.Region, pose.Rotation);
        }
    }

    /// <summary>The part's drawn rectangle (before rotation about its centre), in layout units.</summary>
    internal static RectF? PartRect(SkeletonPart part, PartPose pose, Vector2 boxOrigin, float fit, Picture? texture)
    {
        var size = part.DrawSize(texture) * pose.Scale * fit;
        if (size.X <= 0 || size.Y <= 0) return null;
        var pivotPoint = boxOrigin + new Vector2(part.X + pose.X, part.Y + pose.Y) * fit;
        // Turning about the pivot = turning about the centre, with the centre carried round the pivot.
        var centre = (new Vector2(0.5f, 0.5f) - part.Pivot) * size;
        var radians = pose.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var turned = new Vector2(centre.X * cos - centre.Y * sin, centre.X * sin + centre.Y * cos);
        return RectF.FromCenter(pivotPoint + turned, size);
    }

    private sealed class Track
    {
        public TrackEntry? Current;
        public readonly List<TrackEntry> Queue = new();
    }
}
