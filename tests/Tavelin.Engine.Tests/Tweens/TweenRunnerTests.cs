/*
 * Tests position tweens on a node by stepping a headless scene at 60 frames a second and reading
 * the node's position. Tweens are started through the current scene, whose runner can also pause,
 * resume and stop them together.
 */
using System.Numerics;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Tests.Tweens;

public sealed class TweenRunnerTests : IDisposable
{
    private readonly TestScene _world = new(canvas => canvas.AddChild("Fish"));

    public void Dispose() => _world.Dispose();

    private Node Fish => _world.Host.Find("Fish")!;

    [Fact]
    public void Moves_through_segments_each_over_its_own_duration_then_completes_once()
    {
        var completed = 0;
        _world.Host.CurrentScene!.Tweens.Move(Fish).To(new Vector2(100, 0), 1f).To(new Vector2(100, 200), 2f).Then(() => completed++);
        _world.Headless.Step(30);                  // half of the first segment
        Assert.Equal(50, Fish.AnchoredPosition.X, 0.5);
        // These 90 frames finish the first segment and cover one of the second's two seconds, so Y
        // is half of 200.
        _world.Headless.Step(30 + 60);             // half of the second
        Assert.Equal(new Vector2(100, 100), Round(Fish.AnchoredPosition));
        _world.Headless.Step(120);
        // The end position is compared without rounding, so the tween must land on its target
        // exactly.
        Assert.Equal(new Vector2(100, 200), Fish.AnchoredPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_looping_tween_starts_again_from_its_start()
    {
        _world.Host.CurrentScene!.Tweens.Move(Fish).To(new Vector2(60, 0), 1f).Looping();
        // The first 60 frames complete one run; the other 30 reach half of the next, counted from
        // 0 again.
        _world.Headless.Step(60 + 30);
        Assert.Equal(30, Fish.AnchoredPosition.X, 0.5);
    }

    [Fact]
    public void Pause_all_freezes_resume_goes_on_and_stop_all_ends_every_tween()
    {
        var tweens = _world.Host.CurrentScene!.Tweens;
        tweens.Move(Fish).To(new Vector2(60, 0), 1f);
        _world.Headless.Step(30);
        tweens.PauseAll();
        _world.Headless.Step(60);
        Assert.Equal(30, Fish.AnchoredPosition.X, 0.5);
        tweens.ResumeAll();
        // The 60 paused frames add nothing: 30 + 15 frames at one unit each give 45.
        _world.Headless.Step(15);
        Assert.Equal(45, Fish.AnchoredPosition.X, 0.5);
        tweens.StopAll();
        _world.Headless.Step(60);
        Assert.Equal(45, Fish.AnchoredPosition.X, 0.5);
        Assert.Equal(0, tweens.Count);
    }

    /// <summary>
    /// Positions in mid-segment carry small float errors, so they are compared as whole numbers.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
