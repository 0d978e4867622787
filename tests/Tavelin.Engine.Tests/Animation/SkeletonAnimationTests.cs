/*
 * Plays the clips of a small JSON rig frame by frame on a headless host and checks the poses, draw
 * commands, completion events and logged errors that come out. xUnit builds a new instance for
 * each test, so the constructor gives each one a fresh scene with the rig already loaded, and
 * Dispose closes it. A test starts a clip, steps the host at 60 frames a second, then reads the
 * result. Without a step no time passes.
 */
using System.Numerics;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Rendering;

namespace Tavelin.Engine.Tests.Animation;

public sealed class SkeletonAnimationTests : IDisposable
{
    /// <summary>
    /// In "animation" the last key is at 1 s of a 2 s clip, so the second half shows what is held
    /// after it. The first key gives no rotation, and the tests rely on that counting as 0. Only
    /// stroke1 has a timeline there, which leaves stroke2 at rest.
    /// </summary>
    private const string Rig = """
        {"width": 200, "height": 100,
         "parts": [{"name": "stroke1", "region": [10, 20, 40, 30], "x": 50, "y": 50, "pivot": [0.5, 0.5]},
                   {"name": "stroke2", "region": [60, 20, 20, 20], "x": 150, "y": 50, "pivot": [0, 0]}],
         "animations": {
           "animation": {"duration": 2, "timelines": [
             {"part": "stroke1", "keys": [{"time": 0, "alpha": 0, "x": 0, "scale": 1}, {"time": 1, "alpha": 1, "x": 20, "scale": 2, "rotation": 90}]}]},
           "wave": {"duration": 0.5, "timelines": [{"part": "stroke2", "keys": [{"time": 0, "y": 0}, {"time": 0.5, "y": -10}]}]}}}
        """;

    private readonly TestScene _world;
    private readonly SkeletonAnimation _anim;
    private readonly List<string> _completed = new();

    public SkeletonAnimationTests()
    {
        // The scene callback fills this in while the TestScene constructor runs; were it called
        // later, _anim would be set to null.
        SkeletonAnimation? anim = null;
        _world = new TestScene(canvas =>
        {
            var n = TestScene.Box(canvas, "SpineCharacter", 0, 0, 400, 200);   // twice the rig's box
            anim = n.AddComponent<SkeletonAnimation>();
        });
        _anim = anim!;
        // The picture has no image bytes, only a stated size of 128 x 64, which holds both
        // regions: they reach x 80 and y 50 at most.
        var texture = new Picture("atlas", PictureFormat.Png, Array.Empty<byte>(), 128, 64);
        Assert.True(_anim.Initialize(Rig, texture));
        // Subscribed on the component, so it hears whichever clip completes, while a handler on a
        // single entry hears that entry.
        _anim.Complete += e => _completed.Add(e.Name);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Keys_are_interpolated_linearly_and_held_after_the_last_one()
    {
        _anim.SetAnimation(0, "animation", false);
        _world.Headless.Step(30);                              // 0.5 s
        // Halfway between the keys at 0 and 1 s: alpha 0 to 1 gives 0.5, x 0 to 20 gives 10, scale
        // 1 to 2 gives 1.5, rotation 0 to 90 gives 45.
        var half = _anim.GetPose("stroke1");
        Assert.Equal(0.5f, half.Alpha, 2);
        Assert.Equal(10f, half.X, 1);
        Assert.Equal(1.5f, half.Scale, 2);
        Assert.Equal(45f, half.Rotation, 1);
        _world.Headless.Step(60);                              // 1.5 s: past the last key
        Assert.Equal(20f, _anim.GetPose("stroke1").X, 3);
        Assert.Equal(PartPose.Rest, _anim.GetPose("stroke2"));  // not moved by this animation
    }

    [Fact]
    public void Parts_are_drawn_as_regions_of_the_texture_scaled_into_the_node()
    {
        _anim.SetAnimation(0, "animation", false);
        _world.Headless.Step(60);                              // 1 s: stroke1 at x+20, scale 2, turned 90
        var pictures = Enumerable.Range(0, _world.Headless.LastDraw.Count).Select(i => _world.Headless.LastDraw[i])
            .Where(c => c.Kind == DrawKind.Picture).ToList();
        // Both parts are drawn, in rig order, though the clip moves only the first.
        Assert.Equal(2, pictures.Count);
        var s1 = pictures[0];
        Assert.Equal(new Geometry.RectF(10, 20, 40, 30), s1.SourceRect);
        Assert.Equal(90f, s1.Rotation, 1);
        // pivot (centre) at (50 + 20, 50) in the box, box drawn at twice its size
        Assert.Equal(140f, s1.Rect.Center.X, 2);
        Assert.Equal(100f, s1.Rect.Center.Y, 2);
        // Region 40 x 30, times 2 for the key's scale, times 2 for the node's box, is 160 x 120.
        // Width and height are not swapped by the quarter turn, because the command carries the
        // rotation separately.
        Assert.Equal(new Vector2(160, 120), Vector2.Round(s1.Rect.Size));
        // stroke2 pivots at its top-left corner
        Assert.Equal(new Geometry.RectF(300, 100, 40, 40), pictures[1].Rect);
    }

    [Fact]
    public void A_single_play_completes_once_a_loop_every_lap_and_a_queued_one_follows()
    {
        _anim.SetAnimation(0, "animation", false);
        _anim.AddAnimation(0, "wave", true);
        // 119 frames are 1.98 s, just short of the 2 s clip; the next two carry it past the end,
        // with a frame to spare for rounding.
        _world.Headless.Step(119);
        Assert.Empty(_completed);
        _world.Headless.Step(2);
        Assert.Equal(new[] { "animation" }, _completed);
        Assert.Equal("wave", _anim.GetCurrent(0)!.Name);
        // The queued loop lasts 0.5 s, so 1.05 s covers two laps and stops well before a third.
        _world.Headless.Advance(1.05f);
        Assert.Equal(new[] { "animation", "wave", "wave" }, _completed);
    }

    [Fact]
    public void Time_scale_and_the_paused_screen_clock_govern_the_speed()
    {
        var entry = _anim.SetAnimation(0, "animation", false)!;
        var done = 0;
        entry.Complete += _ => done++;
        _anim.TimeScale = 2;
        _world.Host.CurrentScene!.Clock.IsPaused = true;
        // Unpaused, 200 frames at double speed would be over 6 s, more than enough to finish the
        // clip.
        _world.Headless.Step(200);
        Assert.Equal(0, done);
        _world.Host.CurrentScene!.Clock.IsPaused = false;
        _world.Headless.Step(61);                              // 1 s at double speed = the whole 2 s
        Assert.Equal(1, done);
        _world.Headless.Step(200);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Unknown_names_and_broken_rigs_are_logged_not_thrown()
    {
        Assert.Null(_anim.SetAnimation(0, "nope", true));
        Assert.False(_anim.Initialize("{\"width\": ", null));
        Assert.False(_anim.Initialize("[]", null));
        // One error for each of the three failed calls above. The count is taken before
        // ReadTextureName is tried on bad text.
        Assert.Equal(3, _world.Headless.Log.Errors.Count());
        Assert.Equal("12_Atlas", SkeletonData.ReadTextureName("{\"texture\": \"12_Atlas\"}"));
        Assert.Equal("", SkeletonData.ReadTextureName("not json"));
    }

    [Fact]
    public void A_rig_built_in_code_draws_each_part_with_its_own_picture()
    {
        var body = new Picture("cat-body", PictureFormat.Png, Array.Empty<byte>(), 50, 40);
        var data = new SkeletonData(200, 100)
            .AddPart(new SkeletonPart { Name = "body", Picture = body, X = 100, Y = 50 })
            .AddAnimation(new SkeletonClip("animation", 1, new[] { new SkeletonTimeline("body", new[] { new SkeletonKey(0, Y: 0), new SkeletonKey(1, Y: 10) }) }));
        // Replaces the rig loaded by the constructor; Single below would fail if the old strokes
        // were still drawn.
        _anim.Initialize(data);
        _anim.SetAnimation(0, "animation", true);
        _world.Headless.Step(30);
        var c = Enumerable.Range(0, _world.Headless.LastDraw.Count).Select(i => _world.Headless.LastDraw[i]).Single(d => d.Kind == DrawKind.Picture);
        Assert.Same(body, c.Picture);
        Assert.Null(c.SourceRect);
        // At 0.5 s y has moved by 5, so the centre is (100, 55) in the rig and (200, 110) in the
        // node, which is twice as large.
        Assert.Equal(new Vector2(200, 110), c.Rect.Center);
    }
}
