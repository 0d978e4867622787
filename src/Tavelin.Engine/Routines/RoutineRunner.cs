/*
 * Steps routines from Tick, which is meant to be called once a frame with the clock that timed
 * waits are measured on. Tick passes over routines that are done, asleep or held by a condition,
 * and hands the rest to Step. Step advances the top enumerator and turns what it yields into a
 * wake time, a condition or a nested push. A routine that throws is logged and stopped, and the
 * others go on.
 */
using Tavelin.Engine.Services;
using Tavelin.Engine.Time;

namespace Tavelin.Engine.Routines;

/// <summary>
/// Runs routines that wait across frames. Each routine steps at most once a frame; a nested routine
/// (yielding an enumerator or a Routine) runs to its end before the outer one goes on.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly ILog _log;

    public RoutineRunner(ILog log) => _log = log;

    public int Count => _routines.Count;

    /// <summary>
    /// Only queues the body; its first step comes in a Tick.
    /// </summary>
    public Routine Start(IEnumerator<object?> body, object? owner = null)
    {
        var r = new Routine(body, owner);
        _routines.Add(r);
        return r;
    }

    public void StopOwnedBy(object owner)
    {
        // Only marks them, so a routine may call this in mid-tick; Tick removes them after its
        // loop.
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    public void Tick(GameClock clock)
    {
        // routines started during this tick wait for the next frame
        var count = _routines.Count;
        // The second bound matters when a step calls StopAll, which empties the list during the
        // loop.
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (clock.Time < r.WakeAt) continue;
            if (r.Until != null)
            {
                bool met;
                // For WaitWhile the flag is true, so a condition giving true yields false here and
                // the wait goes on.
                try { met = r.Until() != r.UntilNegated; }
                catch (Exception ex) { _log.Error($"routine condition: {ex.Message}"); r.Stop(); continue; }
                if (!met) continue;
                r.Until = null;
            }
            Step(r, clock);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    private void Step(Routine r, GameClock clock)
    {
        while (!r.IsDone && r.Current is { } current)
        {
            bool moved;
            try { moved = current.MoveNext(); }
            catch (Exception ex)
            {
                _log.Error($"routine failed: {ex.GetType().Name}: {ex.Message}");
                r.Stop();
                return;
            }
            // A finished nested body lets the outer one go on in the same frame.
            if (!moved) { r.Pop(); continue; }
            switch (current.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    // Yielding 0.5 seconds at time 10 resumes in the first tick at 10.5 or later.
                    r.WakeAt = clock.Time + w.Seconds;
                    return;
                case WaitUntil u:
                    r.Until = u.Condition; r.UntilNegated = false;
                    return;
                case WaitWhile w:
                    r.Until = w.Condition; r.UntilNegated = true;
                    return;
                case Routine other:
                    // Only watches the other routine, so the wait also ends when that one is
                    // stopped or fails.
                    r.Until = () => other.IsDone; r.UntilNegated = false;
                    return;
                case IEnumerator<object?> nested:
                    r.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
