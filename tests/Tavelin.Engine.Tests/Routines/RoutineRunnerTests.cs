/*
 * Tests how routines wait, nest, fail and end, by starting iterators on a node or on the host and
 * advancing a headless scene by frames or seconds. Routine bodies record their progress in the
 * shared _steps list, and the tests compare that list after each advance. Nothing moves between
 * advances, so the timing depends on simulated time only.
 */
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;

namespace Tavelin.Engine.Tests.Routines;

public sealed class RoutineRunnerTests : IDisposable
{
    private readonly TestScene _world = new(canvas => canvas.AddChild("Owner"));
    private readonly List<string> _steps = new();

    public void Dispose() => _world.Dispose();

    private Node Owner => _world.Host.Find("Owner")!;

    private IEnumerator<object?> WaitThenMark(float seconds)
    {
        yield return Wait.Seconds(seconds);
        _steps.Add("done");
    }

    [Fact]
    public void Seconds_count_on_the_screen_clock_and_stand_still_while_it_is_paused()
    {
        Owner.StartRoutine(WaitThenMark(1f));
        var clock = _world.Host.CurrentScene!.Clock;
        // The routine needs 1 second of clock time. It gets 0.5, then nothing during the 5 paused
        // seconds, then 0.4 for 0.9 in all, and only the last 0.2 takes it past the mark to 1.1.
        _world.Headless.Advance(0.5f);
        clock.IsPaused = true;
        _world.Headless.Advance(5f);
        Assert.Empty(_steps);
        clock.IsPaused = false;
        _world.Headless.Advance(0.4f);
        Assert.Empty(_steps);
        _world.Headless.Advance(0.2f);
        Assert.Single(_steps);
    }

    [Fact]
    public void Seconds_follow_the_time_scale()
    {
        _world.Host.CurrentScene!.Clock.TimeScale = 2f;
        Owner.StartRoutine(WaitThenMark(1f));
        // At double speed 0.55 seconds count as 1.1, enough for the wait of 1 second.
        _world.Headless.Advance(0.55f);
        Assert.Single(_steps);
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame()
    {
        IEnumerator<object?> Frames()
        {
            for (var i = 0; i < 3; i++) { _steps.Add("f" + i); yield return null; }
        }
        Owner.StartRoutine(Frames());
        // Starting the routine and stepping once reach only the first yield; if the start itself
        // used up a yield, f1 would be here too.
        _world.Headless.Step();
        Assert.Equal(new[] { "f0" }, _steps);
        _world.Headless.Step(2);
        Assert.Equal(new[] { "f0", "f1", "f2" }, _steps);
    }

    [Fact]
    public void Until_and_nested_routines_resume_the_outer_routine_in_order()
    {
        var flag = false;
        IEnumerator<object?> Inner()
        {
            _steps.Add("inner start");
            yield return Wait.Until(() => flag);
            _steps.Add("inner end");
        }
        IEnumerator<object?> Outer()
        {
            yield return Inner();
            _steps.Add("outer end");
        }
        Owner.StartRoutine(Outer());
        // Ten frames with the flag down show that Inner is entered once and held at its wait,
        // while Outer stays behind it.
        _world.Headless.Step(10);
        Assert.Equal(new[] { "inner start" }, _steps);
        flag = true;
        _world.Headless.Step(2);
        Assert.Equal(new[] { "inner start", "inner end", "outer end" }, _steps);
    }

    [Fact]
    public void Routines_die_with_their_node_and_with_their_screen_but_persistent_ones_go_on()
    {
        // Three routines wait the same 0.1 seconds with different owners: a node that is
        // destroyed, a canvas whose scene is replaced, and the host. The 0.5 seconds at the end
        // would let all of them finish, so only a lost owner can explain a missing mark.
        Owner.StartRoutine(WaitThenMark(0.1f));
        Owner.Destroy();
        _world.Host.CurrentScene!.Find("Canvas")!.StartRoutine(WaitThenMark(0.1f));
        IEnumerator<object?> Persistent()
        {
            yield return Wait.Seconds(0.1f);
            _steps.Add("persistent");
        }
        _world.Host.StartPersistentRoutine(Persistent());
        _world.Host.Registry.Register("SceneOther", _ => { });
        _world.Host.LoadScene("SceneOther");
        _world.Headless.Advance(0.5f);
        Assert.Equal(new[] { "persistent" }, _steps);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stops_alone()
    {
        IEnumerator<object?> Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        Owner.StartRoutine(Fails());
        // Started after the failing routine and still waiting when that one throws, so its mark
        // shows that the exception did not stop the others.
        Owner.StartRoutine(WaitThenMark(0.1f));
        _world.Headless.Advance(0.3f);
        Assert.Single(_steps);
        Assert.Contains(_world.Headless.Log.Errors, l => l.Contains("boom"));
    }
}
