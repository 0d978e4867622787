/*
 * Plays the writing step of a lesson in a headless app and checks what appears, sounds and is
 * rewarded. Tests for characters with stroke data wait until the strokes are loaded, then feed
 * pointer events to the drawing surface and read its stroke index, ink and success flags. Tests
 * for a later book build a small package on disk before the scene opens and follow the stroke
 * order animation to its timed reward. Time passes only when a test steps or advances the host, so
 * the durations below are host time. The last test decodes the GIF bytes without opening an app.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Tavelin.App.learn.common;
using Tavelin.App.learn.strokes;
using Tavelin.App.learn.write;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Input;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.Tests.learn.write;

public sealed class WriteTests
{
    /// <summary>
    /// The index and the package number are stored before the scene opens, because the scene is
    /// opened by name alone and takes no arguments. Passing a package overrides the record's own
    /// number, which lets a test open a character as if it belonged to another book.
    /// </summary>
    private static ScriptSceneWrite Open(TestApp app, int index, int? package = null)
    {
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.CurrentStudyABFileNumber = package ?? app.Data.MyCharacterList[index].ABFileNumber;
        app.Open(ScriptSceneWrite.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneWrite>()!;
    }

    /// <summary>
    /// The list mixes exam entries with characters, so exam entries are skipped. FindIndex gives -1
    /// when nothing matches, which would make the list lookup in Open throw.
    /// </summary>
    private static int IndexOfId(TestApp app, int id) => app.Data.MyCharacterList.FindIndex(c => !c.isExam && c.ID == id);

    private static int FirstOfPackage(TestApp app, int package) =>
        app.Data.MyCharacterList.FindIndex(c => !c.isExam && c.ABFileNumber == package);

    private static bool Shown(TestApp app, string name) => app.Host.Find("Canvas/" + name)!.ActiveInHierarchy;

    /// <summary>
    /// Advances the host in steps of 0.05 seconds until the condition holds and returns the host
    /// time that took, or -1 when the limit runs out. The condition is tested before the first
    /// advance, so a state already reached gives 0. Callers therefore test for a result of at least
    /// 0, or for a range that excludes -1.
    /// </summary>
    private static float SecondsUntil(TestApp app, Func<bool> condition, float limit = 60)
    {
        var start = app.Host.RealTime;
        for (var t = 0f; t < limit; t += 0.05f)
        {
            if (condition()) return (float)(app.Host.RealTime - start);
            app.Headless.AdvanceCoarse(0.05f, 0.05f);
        }
        return -1;
    }

    /// <summary>Opens the character (by default "小", three strokes, book 1) and runs until its strokes are on the surface.</summary>
    private static (ScriptSceneWrite Screen, DrawLineFont Surface) OpenTracing(TestApp app, int id = 1)
    {
        var screen = Open(app, IndexOfId(app, id));
        // The stroke data arrives some time after the scene has opened, and fontVectors and the
        // template are of use to a test from then on. The wait has its own message, so a loading
        // failure is not mistaken for a tracing failure.
        Assert.True(SecondsUntil(app, () => screen.drawFont!.stokeData != null, 15) >= 0, "tracing never started");
        return (screen, screen.drawFont!);
    }

    /// <summary>A finger: down at the first point, through the others in small moves, up at the last.</summary>
    private static void Finger(TestApp app, DrawLineFont surface, IReadOnlyList<Vector2> path, bool lift = true)
    {
        // Paths are given in the surface's local units, while the host takes world positions, so
        // each point is converted here.
        void Send(InputKind kind, Vector2 local)
        {
            var p = surface.ToWorld(local);
            app.Host.Enqueue(new InputEvent(kind, p, p));
        }
        Send(InputKind.PointerDown, path[0]);
        for (var i = 1; i < path.Count; i++)
        {
            // Moves are at most 6 units apart, because the surface takes at most one stroke point
            // per event and a long jump would miss points. A segment of 20 units gives ceil(20 /
            // 6) = 4 moves of 5 units, the last exactly on the path point. The lower bound of 1
            // still sends a move when two points coincide.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[i - 1], path[i]) / 6f));
            for (var s = 1; s <= steps; s++) Send(InputKind.PointerMove, Vector2.Lerp(path[i - 1], path[i], (float)s / steps));
        }
        // Without the lift the finger stays down after the step, and the caller has to send the
        // PointerUp itself. The whole gesture is queued first and handled by the single step that
        // follows.
        if (lift) Send(InputKind.PointerUp, path[^1]);
        app.Headless.Step();
    }

    /// <summary>
    /// Follows the stroke's own points exactly, which makes it the reference for a correct trace.
    /// The surface accepts it only if this stroke is the current one.
    /// </summary>
    private static void TraceStroke(TestApp app, DrawLineFont surface, int stroke) => Finger(app, surface, surface.fontVectors[stroke]);

    /// <summary>
    /// Covers the whole path of a successful lesson: demonstration, three accepted strokes, reward
    /// and change of scene, then a second round with the same character.
    /// </summary>
    [Fact]
    public void Tracing_every_stroke_earns_the_point_once_and_moves_on_to_the_exam()
    {
        using var app = LearnFixture.Start();
        var before = app.Data.UserScore;
        var (_, surface) = OpenTracing(app);
        Assert.Equal(3, surface.template!.Count);
        Assert.True(surface.IsDemonstrating && surface.hand!.Active);
        // Clip names are paths, so the last part is compared. It is the name of the first stroke,
        // spoken as its demonstration starts.
        Assert.Equal("shugou", app.Data.MyAudioSource!.Clip!.Name.Split('/')[^1]);

        for (var i = 0; i < surface.fontVectors.Count; i++)
        {
            // The count is taken again before each stroke, so the check shows that this stroke
            // added ink and that accepting it did not erase that ink.
            var ink = surface.vertexQuadList.Count;
            TraceStroke(app, surface, i);
            Assert.Equal(i + 1, surface.strokeIndex);
            Assert.True(surface.vertexQuadList.Count > ink, "the stroke's ink stays");
        }
        Assert.True(surface.isSuccess);
        Assert.True(Shown(app, "RewardBG") && Shown(app, "ButtonReward"));
        Assert.Equal(before + 1, app.Data.UserScore);

        // After the flower the exam of the character opens by itself.
        Assert.True(SecondsUntil(app, () => app.Scene != ScriptSceneWrite.SceneName, 20) >= 0);

        // The second round succeeds like the first, but the score stays at one point above the
        // start, so repeating a character earns nothing more.
        var (_, again) = OpenTracing(app);
        for (var i = 0; i < again.fontVectors.Count; i++) TraceStroke(app, again, i);
        Assert.True(again.isSuccess);
        Assert.Equal(before + 1, app.Data.UserScore);
    }

    /// <summary>
    /// Ways in which the trace of the second stroke goes wrong; the switch in the test turns them
    /// into finger paths.
    /// </summary>
    public enum Stray { StartsFarAway, LiftsHalfway, OvershootsTheEnd, JumpsOverPoints }

    /// <summary>
    /// The first stroke is traced correctly beforehand, so that a rejection has older ink to spare
    /// and a stroke index above 0 to keep.
    /// </summary>
    [Theory]
    [InlineData(Stray.StartsFarAway)]
    [InlineData(Stray.LiftsHalfway)]
    [InlineData(Stray.OvershootsTheEnd)]
    [InlineData(Stray.JumpsOverPoints)]
    public void A_stray_trace_is_rejected_and_erases_only_its_own_ink(Stray kind)
    {
        using var app = LearnFixture.Start();
        var (_, surface) = OpenTracing(app);
        TraceStroke(app, surface, 0);
        var kept = surface.vertexQuadList.Count;
        var stroke = surface.fontVectors[1];
        // The offsets of 310 units put the finger far from the stroke, once at the start and once
        // after the last point. Lifting halfway keeps Count / 2 + 1 points, so a stroke of five
        // points is left after its third.
        var path = kind switch
        {
            Stray.StartsFarAway => new List<Vector2> { stroke[0] + new Vector2(0, -310), stroke[0] + new Vector2(40, -310) },
            Stray.LiftsHalfway => stroke.Take(stroke.Count / 2 + 1).ToList(),
            Stray.OvershootsTheEnd => stroke.Append(stroke[^1] + new Vector2(0, 310)).ToList(),
            _ => new List<Vector2> { stroke[0], stroke[^1] },
        };
        if (kind == Stray.JumpsOverPoints)
        {
            // One single event from the first point to the last: at most one point is taken per event.
            var a = surface.ToWorld(stroke[0]);
            var b = surface.ToWorld(stroke[^1]);
            // These events bypass Finger, which would fill the gap with small moves and turn the
            // jump into a correct trace.
            app.Host.Enqueue(new InputEvent(InputKind.PointerDown, a, a));
            app.Host.Enqueue(new InputEvent(InputKind.PointerMove, b, b));
            app.Headless.Step();
            Assert.False(surface.isCurrLineSuccess);
            app.Host.Enqueue(new InputEvent(InputKind.PointerUp, b, b));
            app.Headless.Step();
        }
        else
        {
            // The finger is held down so that the ink can be seen before the lift. The rejection,
            // which removes that ink, is checked after the PointerUp below.
            Finger(app, surface, path, lift: false);
            Assert.True(surface.vertexQuadList.Count > kept, "ink is drawn until the finger lifts");
            var end = surface.ToWorld(path[^1]);
            app.Host.Enqueue(new InputEvent(InputKind.PointerUp, end, end));
            app.Headless.Step();
        }

        Assert.Equal(1, surface.strokeIndex);
        // The point index must go back to 0 along with the kept stroke index; otherwise the next
        // attempt would start in the middle of the stroke.
        Assert.Equal(0, surface.pointIndex);
        Assert.False(surface.isFail || surface.isCurrLineSuccess);
        Assert.Equal(kept, surface.vertexQuadList.Count);
        Assert.True(surface.IsDemonstrating, "the stroke is shown again");
        // The right trace still succeeds afterwards.
        TraceStroke(app, surface, 1);
        Assert.Equal(2, surface.strokeIndex);
    }

    /// <summary>
    /// Character ids for OpenTracing. The tests depend on their strokes: the first has eight, the
    /// second has a short horizontal stroke at index 2, and the third has a dot at index 9.
    /// </summary>
    private const int Ba = 4, Shi = 36, Hei = 101;

    /// <summary>
    /// Reads the colours from the most recent draw list, so it shows what was really drawn and not
    /// what the surface intends. The last part of a template picture's key is the stroke index, and
    /// int.Parse throws if it is not a number. If a stroke were drawn twice, the later colour,
    /// which lies on top, would win.
    /// </summary>
    private static Dictionary<int, Color> TemplateColours(TestApp app)
    {
        var colours = new Dictionary<int, Color>();
        var draw = app.Headless.LastDraw;
        for (var i = 0; i < draw.Count; i++)
            if (draw[i].Kind == DrawKind.Picture && draw[i].Picture!.Key.StartsWith("write/template/", StringComparison.Ordinal))
                colours[int.Parse(draw[i].Picture!.Key.Split('/')[^1])] = draw[i].Color;
        return colours;
    }

    [Fact]
    public void The_template_shows_written_strokes_in_ink_the_current_one_highlighted_and_the_rest_pale()
    {
        using var app = LearnFixture.Start();
        var (_, surface) = OpenTracing(app, Ba);
        Assert.Equal(8, surface.template!.Count);
        var colours = TemplateColours(app);
        Assert.Equal(TemplateLayer.CurrentColor, colours[0]);
        // Stroke 0 is current, so indexes 1 to 7 are pale. After one accepted stroke the highlight
        // moves to index 1 and Range(2, 6) covers the remaining indexes 2 to 7.
        Assert.All(Enumerable.Range(1, 7), k => Assert.Equal(TemplateLayer.PaleColor, colours[k]));

        TraceStroke(app, surface, 0);
        colours = TemplateColours(app);
        Assert.Equal(surface.color, colours[0]);
        Assert.Equal(TemplateLayer.CurrentColor, colours[1]);
        Assert.All(Enumerable.Range(2, 6), k => Assert.Equal(TemplateLayer.PaleColor, colours[k]));
        // No font glyph under the ink: the template is the strokes' own shapes.
        Assert.DoesNotContain("爸", app.Headless.TextsOnScreen());
    }

    /// <summary>
    /// Compares two separate sources, the points that the hand follows and the template shape that
    /// is drawn, which could drift apart if one of them were changed alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(Ba)]
    public void The_hand_runs_on_the_drawn_stroke(int id)
    {
        using var app = LearnFixture.Start();
        var (_, surface) = OpenTracing(app, id);
        var worst = 0f;
        for (var k = 0; k < surface.fontVectors.Count; k++)
        {
            // Setting the index by hand skips the tracing, and StartCurrStokeAni then restarts the
            // demonstration for that stroke. Without the restart the hand would still follow the
            // previous one.
            surface.strokeIndex = k;
            surface.StartCurrStokeAni();
            // The sum covers the moving part of the demonstration without the rest before it
            // repeats, and the hand is sampled every 0.1 seconds of it.
            var cycle = DrawLineFont.MoveDurations(surface.fontVectors[k]).Sum();
            for (var t = 0f; t < cycle; t += 0.1f)
            {
                app.Headless.Advance(0.1f);
                // The hand's position is in world units and is converted back to local ones, the
                // units in which the template measures its distance. The largest distance over the
                // strokes is kept, so one bad sample fails the test.
                worst = MathF.Max(worst, surface.template!.DistanceTo(k, surface.ToLocal(surface.hand!.WorldPosition)));
            }
        }
        Assert.True(worst <= SceneWriteLayout.InkHalfWidth, $"the hand strays {worst:0.0} units off the drawn stroke");
    }

    /// <summary>
    /// Separates the two effects of a refusal: the ink leaves vertexQuadList at once, but lives on
    /// in fadingQuadList until it has faded.
    /// </summary>
    [Fact]
    public void A_refused_stroke_fades_out_while_its_name_is_heard_again()
    {
        using var app = LearnFixture.Start();
        var (_, surface) = OpenTracing(app);
        TraceStroke(app, surface, 0);
        var kept = surface.vertexQuadList.Count;
        var stroke = surface.fontVectors[1];
        Finger(app, surface, stroke.Take(stroke.Count / 2 + 1).ToList());

        Assert.Equal(kept, surface.vertexQuadList.Count);
        Assert.NotEmpty(surface.fadingQuadList);
        Assert.Equal("pie", app.Data.MyAudioSource!.Clip!.Name.Split('/')[^1]);
        app.Headless.Advance(0.3f);
        var draw = app.Headless.LastDraw;
        // Fading ink is recognised as a rectangle whose alpha lies strictly between 0 and 255 and
        // whose colour equals the ink colour once alpha is set to 255. Ink at full strength, such
        // as that of the first stroke, is thus not counted.
        var fading = Enumerable.Range(0, draw.Count).Count(i => draw[i].Kind == DrawKind.Rectangle && draw[i].Color.A is > 0 and < 255
            && draw[i].Color with { A = 255 } == surface.color);
        Assert.True(fading > 0, "the refused ink is drawn half faded");
        // After 0.3 seconds the ink is still partly visible; these further 0.4 seconds bring the
        // total to 0.7, by which time the list must be empty.
        app.Headless.Advance(0.4f);
        Assert.Empty(surface.fadingQuadList);
    }

    /// <summary>
    /// Each row holds a character id, the index of the stroke to trace and a description that is
    /// shown when the length check fails.
    /// </summary>
    public static TheoryData<int, int, string> LongTraces => new()
    {
        { Shi, 2, "a line across the box through a short horizontal stroke" },
        { Hei, 9, "a scribble around a dot that ends through its points" },
    };

    [Theory]
    [MemberData(nameof(LongTraces))]
    public void A_trace_far_longer_than_its_stroke_is_refused_though_it_passes_every_point(int id, int k, string what)
    {
        using var app = LearnFixture.Start();
        var (_, surface) = OpenTracing(app, id);
        surface.strokeIndex = k;
        surface.StartCurrStokeAni();
        var stroke = surface.fontVectors[k];
        List<Vector2> path;
        if (id == Shi)
        {
            // The unit direction from the first to the last point extends the line by 250 units at
            // both ends, so the trace is 500 units longer than the stroke it passes through.
            var way = Vector2.Normalize(stroke[^1] - stroke[0]);
            path = [stroke[0] - way * 250, .. stroke, stroke[^1] + way * 250];
        }
        else
        {
            // The zigzag visits offsets (120, 0), (-120, 20), (120, 40) and (-120, 60) from the
            // first point and then returns to it. That adds about 977 units before the stroke
            // itself is followed to its end.
            path = [stroke[0]];
            for (var i = 0; i < 4; i++) path.Add(stroke[0] + new Vector2(i % 2 == 0 ? 120 : -120, 20 * i));
            path.AddRange(stroke);
        }
        // Checks the test's own premise: the path must exceed the longest trace allowed for this
        // stroke, or a refusal would prove nothing about length.
        Assert.True(DrawLineFont.StrokeLength(path) > DrawLineFont.LongestTrace(stroke), what);
        Finger(app, surface, path);
        Assert.Equal(k, surface.strokeIndex);

        // An exact trace of the same stroke is accepted, so the refusal above came from the path
        // and not from the way the stroke was selected.
        TraceStroke(app, surface, k);
        Assert.Equal(k + 1, surface.strokeIndex);
    }

    public enum Sloppy { StopsAtFourFifths, EventsFarApart, Reversed, AnotherStroke }

    /// <summary>
    /// The short and the widely spaced trace run in both modes with opposite results. The reversed
    /// trace and the trace of another stroke run in relaxed mode alone, where acceptance would be
    /// more likely.
    /// </summary>
    [Theory]
    [InlineData(Sloppy.StopsAtFourFifths, false, false)]
    [InlineData(Sloppy.StopsAtFourFifths, true, true)]
    [InlineData(Sloppy.EventsFarApart, false, false)]
    [InlineData(Sloppy.EventsFarApart, true, true)]
    [InlineData(Sloppy.Reversed, true, false)]
    [InlineData(Sloppy.AnotherStroke, true, false)]
    public void The_relaxed_mode_forgives_quick_or_short_traces_but_not_wrong_ones(Sloppy kind, bool relaxed, bool accepted)
    {
        using var app = LearnFixture.Start();
        // The setting is written before the scene opens, and the check of isRelaxed confirms that
        // the surface has taken it over.
        app.Data.AllConfig.WritingRelaxed = relaxed ? 1 : 0;
        var (_, surface) = OpenTracing(app);
        Assert.Equal(relaxed, surface.isRelaxed);
        var stroke = surface.fontVectors[0];
        var length = DrawLineFont.StrokeLength(stroke);
        var events = new List<Vector2>();
        switch (kind)
        {
            case Sloppy.StopsAtFourFifths:
                // Keeps the sampled points whose distance along the stroke from its start is at
                // most 0.8 of the full length. For a straight stroke of 100 units sampled every 6,
                // the last point kept is at 78. The prefix of a point is found by comparing
                // positions, so it ends at the first sample with the same coordinates.
                events = Along(stroke, 6).Where(p => DrawLineFont.StrokeLength(Along(stroke, 6).TakeWhile(q => q != p).Append(p).ToList()) <= 0.8f * length).ToList();
                break;
            case Sloppy.EventsFarApart:
                // With 48 units between events instead of 6, the finger can pass several stroke
                // points between two events, as in a quick stroke.
                events = Along(stroke, 48);
                break;
            case Sloppy.Reversed:
                events = Along(stroke, 6);
                events.Reverse();
                break;
            default:
                // Traces the third stroke correctly while the first is expected.
                events = Along(surface.fontVectors[2], 6);
                break;
        }
        // Unlike Finger, this steps the app after each event and adds no moves between the points,
        // so the spacing of the events reaches the surface unchanged.
        void Send(InputKind k, Vector2 local)
        {
            var p = surface.ToWorld(local);
            app.Host.Enqueue(new InputEvent(k, p, p));
            app.Headless.Step();
        }
        Send(InputKind.PointerDown, events[0]);
        foreach (var p in events.Skip(1)) Send(InputKind.PointerMove, p);
        Send(InputKind.PointerUp, events[^1]);
        Assert.Equal(accepted ? 1 : 0, surface.strokeIndex);
    }

    /// <summary>Finger positions along the points, the given distance apart.</summary>
    private static List<Vector2> Along(IReadOnlyList<Vector2> stroke, float spacing)
    {
        var result = new List<Vector2> { stroke[0] };
        // Holds the distance covered since the last sample, so the spacing runs on across corners.
        // With spacing 6 and two segments of 10, the first gives a sample at 6 and carries 4; the
        // second starts at 6 - 4 = 2 and gives samples at 12 and 18 along the stroke. The spacing
        // must be above 0, or the inner loop would not end.
        var carried = 0f;
        for (var i = 1; i < stroke.Count; i++)
        {
            var segment = Vector2.Distance(stroke[i - 1], stroke[i]);
            var at = spacing - carried;
            for (; at <= segment; at += spacing) result.Add(Vector2.Lerp(stroke[i - 1], stroke[i], at / segment));
            // The loop has already gone one spacing past the last sample, hence the subtraction. A
            // segment too short for a sample just adds its length, and one of length 0 leaves the
            // carried distance as it was without dividing by it.
            carried = segment - (at - spacing);
        }
        // The end point is added even if it is closer than the spacing, so the finger reaches the
        // end of the stroke. In the example above it comes 2 units after the last sample.
        if (result[^1] != stroke[^1]) result.Add(stroke[^1]);
        return result;
    }

    /// <summary>
    /// Hand-made data with round numbers: a stroke of one point, then a line of 150 units to a
    /// corner and 250 units on from it. The timing test reads its durations straight from these
    /// lengths.
    /// </summary>
    private static FontStokeData DotThenLine()
    {
        var data = new FontStokeData { font = '卜' };
        data.stokes.Add([new Vector2(0, 0)]);
        data.stokesType.Add(StokeEnum.dian);
        data.stokes.Add([new Vector2(-150, 0), new Vector2(0, 0), new Vector2(0, 250)]);
        data.stokesType.Add(StokeEnum.shu);
        return data;
    }

    [Fact]
    public void The_hand_runs_at_constant_speed_and_a_single_point_stroke_is_a_tap()
    {
        using var app = LearnFixture.Start();
        var (screen, surface) = OpenTracing(app);
        surface.SetFontData(screen, DotThenLine());
        // A stroke of one point has no way to run along, so there is no demonstration and the hand
        // stays hidden.
        Assert.False(surface.IsDemonstrating);
        Assert.False(surface.hand!.Active);

        // The tap lands 20 units beside the dot and still counts, which shows that a tap needs no
        // exact hit.
        var tap = surface.ToWorld(new Vector2(20, 0));
        app.Headless.TapAt(tap);
        Assert.Equal(1, surface.strokeIndex);
        // The segments of 150 and 250 units take 1.5 and 2.5 seconds, a speed of 100 units per
        // second. The period of 7 seconds is therefore 4 seconds of movement and 3 more before the
        // cycle repeats.
        Assert.Equal(new[] { 1.5f, 2.5f }, DrawLineFont.MoveDurations(surface.fontVectors[1]));
        Assert.Equal(7f, surface.DemonstrationPeriod, 3);
        Assert.Equal("shu", app.Data.MyAudioSource!.Clip!.Name.Split('/')[^1]);

        // The advances add up to 1.5 seconds at the corner, 4 at the end, 6.5 in the silent rest
        // and 7.1 just after the restart. By then the hand has moved for about 0.1 seconds, or 10
        // units, so the last check allows 15 units from the first point.
        app.Headless.Advance(1.5f);
        Assert.True(Vector2.Distance(surface.hand.WorldPosition, surface.ToWorld(Vector2.Zero)) < 4);
        app.Headless.Advance(2.5f);
        Assert.True(Vector2.Distance(surface.hand.WorldPosition, surface.ToWorld(new Vector2(0, 250))) < 4);
        app.Headless.Advance(2.5f);
        Assert.False(app.Data.MyAudioSource.IsPlaying);
        app.Headless.Advance(0.6f);
        Assert.True(app.Data.MyAudioSource.IsPlaying, "the stroke's name repeats once per cycle");
        Assert.True(Vector2.Distance(surface.hand.WorldPosition, surface.ToWorld(new Vector2(-150, 0))) < 15, "the hand starts over from the first point");
    }

    /// <summary>
    /// The same trace is made twice, once during the pause and once after it, so the pause is the
    /// only difference between being ignored and being accepted.
    /// </summary>
    [Fact]
    public void A_pause_freezes_the_hand_and_ignores_the_finger()
    {
        using var app = LearnFixture.Start();
        var (screen, surface) = OpenTracing(app);
        app.Headless.Advance(0.5f);
        app.Headless.Tap("Canvas/ButtonPause");
        var held = surface.hand!.WorldPosition;
        app.Headless.Advance(2f);
        Assert.Equal(held, surface.hand.WorldPosition);
        TraceStroke(app, surface, 0);
        Assert.Empty(surface.vertexQuadList);
        Assert.Equal(0, surface.strokeIndex);
        app.Headless.Tap("Canvas/ButtonResume");
        TraceStroke(app, surface, 0);
        Assert.Equal(1, surface.strokeIndex);
        Assert.False(screen.pauseTimer.IsPaused);
    }

    /// <summary>
    /// With SkipStepExam at 0 no exam follows: the character counts as studied, and the scene stays
    /// open with the finishing buttons.
    /// </summary>
    [Fact]
    public void As_the_last_step_write_finishes_the_character()
    {
        using var app = LearnFixture.Start(sqlite: true);
        app.Data.AllConfig.SkipStepExam = 0;
        var (_, surface) = OpenTracing(app);
        for (var i = 0; i < surface.fontVectors.Count; i++) TraceStroke(app, surface, i);
        // Checked directly after the last stroke, before any waiting, so the record does not
        // depend on the reward animation or on the buttons that come later.
        Assert.True(app.Data.IsCharacterAlreadyStudy("小"));
        var reward = app.Host.Find("Canvas")!.GetComponent<StepReward>()!;
        Assert.True(SecondsUntil(app, () => reward.isInAnimation, 10) >= 0);
        Assert.True(SecondsUntil(app, () => Shown(app, "ButtonMissonFinish"), 5) >= 0);
        Assert.True(Shown(app, "ButtonMainPage") && Shown(app, "ButtonShare"));
        Assert.Equal(ScriptSceneWrite.SceneName, app.Scene);
    }

    [Fact]
    public void A_trace_finished_before_the_step_buttons_appear_still_knows_a_step_follows()
    {
        using var app = LearnFixture.Start();
        var screen = Open(app, IndexOfId(app, 1));
        // A value other than 0 means that the step buttons are still due. OpenTracing is avoided
        // because its wait could let them appear, and the stroke data is set by hand for the same
        // reason.
        Assert.NotEqual(0, screen.DisplayNextAndPreviousTime);
        screen.drawFont!.SetFontData(screen, DotThenLine());
        app.Headless.TapAt(screen.drawFont.ToWorld(Vector2.Zero));
        Finger(app, screen.drawFont, screen.drawFont.fontVectors[1]);
        Assert.True(screen.drawFont.isSuccess);
        Assert.Equal("SceneExam", screen.nextSceneName);
        // The exam is still to come, so finishing the strokes must not mark the character as
        // studied.
        Assert.False(app.Data.IsCharacterAlreadyStudy("小"));
    }

    /// <summary>A small package 3 for the character at index: its GIF and the stroke pictures 1 to 3 and 5.</summary>
    private static void WritePackageThree(TestApp app, int id)
    {
        var path = Path.Combine(LearnFixture.PackageFolder(app), "characterinfo003.ab");
        using var source = ZipFile.OpenRead(Path.Combine(LearnFixture.RepoPackages(), "characterinfo001.ab"));
        using var target = ZipFile.Open(path, ZipArchiveMode.Create);
        var assets = new List<object>();
        // Copies an entry of the book 1 package under a new name and lists it in assets, from
        // which the manifest is written later.
        void Copy(string from, string name, string kind, string entry)
        {
            // The output stream is closed before the next entry is created, because an archive in
            // Create mode allows one open entry at a time. The pictures below are written in the
            // same way.
            using (var input = source.GetEntry(from)!.Open())
            using (var output = target.CreateEntry(entry).Open()) input.CopyTo(output);
            assets.Add(new { name, kind, entry });
        }
        Copy("bytes/1Strokes.gif", id + "Strokes", "bytes", $"bytes/{id}Strokes.gif");
        // Number 4 is left out on purpose, so a test can see that the picture strip ends at the
        // first gap although a fifth picture exists.
        foreach (var n in new[] { 1, 2, 3, 5 })
        {
            using (var output = new StreamWriter(target.CreateEntry($"picture/{id}Strokes00{n}.svg").Open()))
                output.Write($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"200\"><circle cx=\"100\" cy=\"100\" r=\"{n * 10}\"/></svg>");
            assets.Add(new { name = $"{id}Strokes00{n}", kind = "picture", entry = $"picture/{id}Strokes00{n}.svg" });
        }
        // The manifest comes last, when assets is complete. Using declarations are disposed in
        // reverse order, so this writer is flushed and closed before the archive that holds it.
        using var manifest = new StreamWriter(target.CreateEntry("manifest.json").Open());
        manifest.Write(JsonSerializer.Serialize(new { format = 1, name = "characterinfo003", assets }));
    }

    [Fact]
    public void A_later_book_shows_the_stroke_order_and_rewards_after_ten_seconds_without_moving_on()
    {
        using var app = LearnFixture.Start();
        var index = FirstOfPackage(app, 3);
        // The package has to be on disk before the scene opens and looks for it.
        WritePackageThree(app, app.Data.MyCharacterList[index].ID);
        var before = app.Data.UserScore;
        var screen = Open(app, index);
        Assert.False(screen.isHandwritten);
        Assert.False(Shown(app, "BackgroundHandwritten") || Shown(app, "ButtonHandwritten") || Shown(app, "draw"));

        // ShowRewordTime leaves 0 when the stroke order is on display, and the ten seconds until
        // the reward are counted from there.
        Assert.True(SecondsUntil(app, () => screen.ShowRewordTime != 0, 10) >= 0);
        var shownAt = app.Host.RealTime;
        Assert.Equal(app.Data.MyCharacterList[index].Name, app.Host.Find("Canvas/ButtonName/TextName")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
        var animation = app.Host.Find("Canvas/AnimationStrokes")!.GetComponent<StrokeOrderAnimation>()!;
        Assert.True(Shown(app, "AnimationStrokes") && animation.IsPlaying && animation.FrameCount > 1);
        var content = screen.scrollContent!;
        Assert.Equal(new[] { "image1", "image2", "image3" }, content.Children.Select(c => c.Name));
        Assert.Equal(content.Parent!.Size.X, content.Size.X);
        Assert.DoesNotContain(app.AppErrors(), line => line.Contains("no asset")); // the strip's end is no error
        var first = animation.CurrentFrame;
        Assert.True(SecondsUntil(app, () => animation.CurrentFrame != first, 5) >= 0, "the animation plays");

        Assert.True(SecondsUntil(app, () => app.Data.UserScore > before, 20) >= 0);
        // The upper limit leaves about a second for the 0.05 second steps of the polling and for
        // the reward to be paid.
        Assert.InRange(app.Host.RealTime - shownAt, 10.0, 11.1);
        // Twenty more seconds pass without a change of scene, unlike after a traced character, and
        // the learner goes on with the next button.
        app.Headless.AdvanceCoarse(20f, 0.1f);
        Assert.Equal(ScriptSceneWrite.SceneName, app.Scene);
        Assert.True(Shown(app, "ButtonNext"));
    }

    /// <summary>
    /// Three of the ten seconds pass before the pause and 20 during it, so about 7 must remain
    /// after resuming. A timer that ran on would pay at once, and one that started over would need
    /// 10, so both would miss the range.
    /// </summary>
    [Fact]
    public void A_pause_in_the_stroke_order_delays_the_reward_by_its_length()
    {
        using var app = LearnFixture.Start();
        var index = FirstOfPackage(app, 3);
        WritePackageThree(app, app.Data.MyCharacterList[index].ID);
        var before = app.Data.UserScore;
        var screen = Open(app, index);
        Assert.True(SecondsUntil(app, () => screen.ShowRewordTime != 0, 10) >= 0);
        app.Headless.AdvanceCoarse(3f, 0.05f);
        app.Headless.Tap("Canvas/ButtonPause");
        app.Headless.AdvanceCoarse(20f, 0.1f);
        Assert.Equal(before, app.Data.UserScore);
        app.Headless.Tap("Canvas/ButtonResume");
        Assert.InRange(SecondsUntil(app, () => app.Data.UserScore > before, 20), 7f, 9.2f);
    }

    [Fact]
    public void Without_stroke_data_the_step_shows_the_stroke_order_instead()
    {
        using var app = LearnFixture.Start();
        // Stroke data ships for books 1 and 2 only: a book-3 record opened as book 2 has none.
        var screen = Open(app, FirstOfPackage(app, 3), package: 2);
        Assert.True(screen.isHandwritten);
        // The step opens in tracing mode and gives it up while loading, so the change has to be
        // waited for.
        Assert.True(SecondsUntil(app, () => !screen.isHandwritten, 15) >= 0);
        Assert.False(Shown(app, "draw"));
        Assert.True(screen.ShowRewordTime != 0);
    }

    private static byte[] ShippedGif()
    {
        using var source = ZipFile.OpenRead(Path.Combine(LearnFixture.RepoPackages(), "characterinfo001.ab"));
        using var input = source.GetEntry("bytes/1Strokes.gif")!.Open();
        using var copy = new MemoryStream();
        input.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Damaged input must lead to an empty list and an error text, not to an exception. A file cut
    /// in half still has to give the frames that can be read before the cut.
    /// </summary>
    [Theory]
    [InlineData("whole", true)]
    [InlineData("empty", false)]
    [InlineData("garbage", false)]
    [InlineData("header only", false)]
    [InlineData("cut in half", true)]
    public void The_stroke_order_gif_decodes_and_damaged_bytes_give_no_frames(string kind, bool framesExpected)
    {
        var gif = ShippedGif();
        var bytes = kind switch
        {
            "whole" => gif,
            "empty" => [],
            "garbage" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
            "header only" => gif[..13],
            _ => gif[..(gif.Length / 2)],
        };
        var frames = StrokeOrderAnimation.Decode(bytes, "t", out var error);
        Assert.Equal(framesExpected, frames.Count > 0);
        if (!framesExpected) Assert.NotEqual("", error);
        if (kind == "whole")
        {
            Assert.True(frames.Count > 1);
            Assert.All(frames, f => Assert.True(f.Seconds > 0));
            // Later frames add strokes on top of the earlier ones.
            Assert.NotEqual(frames[0].Picture.Data, frames[^1].Picture.Data);
        }
    }
}
