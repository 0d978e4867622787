/*
 * Runs small text scripts against a headless host and checks what they did to it. The constructor
 * registers four scenes and opens SceneA, whose buttons, labels and recording sinks are the
 * targets. Runner parses a script and fails the test if it is rejected; Run then alternates the
 * runner's Update with one host Step until the script ends, and returns the number of steps.
 * Results are read from the runner's Failure, ExitCode and QuitRequested, from the host, and from
 * the sinks.
 */
using System.Numerics;
using System.Text.Json;
using Tavelin.Engine.Host;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Scripting;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Tests.Scripting;

public class ScriptRunnerTests : IDisposable
{
    private readonly HeadlessHost _headless = new();
    /// <summary>
    /// The sinks are created here rather than in the scene, so a test can still read them after its
    /// script has moved on to another scene.
    /// </summary>
    private readonly TextSink _sink = new();
    private readonly DragSink _dragSink = new();
    private readonly PathSink _pathSink = new();

    public ScriptRunnerTests()
    {
        var host = _headless.Host;
        host.Registry.Register("SceneA", scene =>
        {
            var canvas = FullScreen(scene.Add("Canvas"));
            // The children are 200 x 200 and at least 300 apart along one axis, so they do not
            // overlap and a tap at one cannot land on its neighbour.
            var go = Child(canvas, "ButtonGo", new Vector2(-400, 0));
            go.AddComponent<Image>();
            go.AddComponent<Button>().AddListener(() => host.LoadScene("SceneB"));
            var input = Child(canvas, "Input", new Vector2(0, 0));
            input.AddComponent<Image>();
            input.AddComponent(_sink);
            var pad = Child(canvas, "Pad", new Vector2(400, 0));
            pad.AddComponent<Image>();
            pad.AddComponent(_dragSink);
            // a name with a space, at the top-left corner: 200 x 200 from (0, 0)
            var surface = canvas.AddChild("Scroll View");
            surface.AnchorMin = surface.AnchorMax = surface.Pivot = Vector2.Zero;
            surface.SizeDelta = new Vector2(200, 200);
            surface.AddComponent<Image>();
            surface.AddComponent(_pathSink);
            var code = Child(canvas, "TextCode", new Vector2(0, 300));
            // Source for type-match, whose pattern picks the six digits out of the sentence.
            code.AddComponent<Label>().Text = "短信验证码：123456";
            var more = Child(canvas, "ButtonMore", new Vector2(0, -300));
            more.AddComponent<Image>();
            more.AddComponent<Button>().AddListener(() => host.LoadScene("SceneExamB"));
            // The label sits on a child of the button, so tap-text has to reach the button through
            // its text. The space within the text matters: a script that asks for it without the
            // space must fail.
            Child(more, "Text", Vector2.Zero).AddComponent<Label>().Text = "再 玩";
        });
        host.Registry.Register("SceneB", scene =>
        {
            var canvas = FullScreen(scene.Add("Canvas"));
            var later = Child(canvas, "Later", Vector2.Zero);
            later.AddComponent<Image>();
            later.AddComponent<LoadAfter>();
        });
        host.Registry.Register("SceneC", scene => FullScreen(scene.Add("Canvas")));
        host.Registry.Register("SceneExamB", scene => FullScreen(scene.Add("Canvas")));
        // Opens the scene at once, so a script finds SceneA ready at its first Update.
        host.LoadSceneNow("SceneA");
    }

    public void Dispose() => _headless.Dispose();

    private static Node FullScreen(Node n)
    {
        n.AnchorMin = Vector2.Zero; n.AnchorMax = Vector2.One; n.SizeDelta = Vector2.Zero;
        return n;
    }

    private static Node Child(Node parent, string name, Vector2 at)
    {
        var n = parent.AddChild(name);
        n.AnchoredPosition = at;
        n.SizeDelta = new Vector2(200, 200);
        return n;
    }

    private ScriptRunner Runner(string script)
    {
        // The parser's error is passed as the assertion message, so a mistyped script shows its
        // line and cause.
        Assert.True(ScriptParser.TryParse(script, out var commands, out var error), error);
        return new ScriptRunner(_headless.Host, commands);
    }

    /// <summary>Runs the script to its end; the number of frames it took.</summary>
    private int Run(ScriptRunner runner, int maxFrames = 2000)
    {
        var frames = 0;
        // Update comes before Step, and a finished script leaves before stepping. So "wait 0"
        // takes 0 frames and "frames 10" takes 10. A script still running after maxFrames fails
        // the test instead of hanging it.
        while (frames < maxFrames)
        {
            runner.Update();
            if (runner.IsFinished) break;
            _headless.Step();
            frames++;
        }
        Assert.True(runner.IsFinished, "script did not end");
        return frames;
    }

    [Fact]
    public void Parser_skips_blank_lines_and_comments_and_keeps_typed_text_whole()
    {
        Assert.True(ScriptParser.TryParse("# start\n\n  tap Canvas/ButtonGo\r\ntype  3 X 7 = \ndrag Pad 10.5 -20\nwait-scene SceneB 2.5\nkey back\nquit\n", out var c, out var error), error);
        Assert.Equal([ScriptVerb.Tap, ScriptVerb.Type, ScriptVerb.Drag, ScriptVerb.WaitScene, ScriptVerb.KeyBack, ScriptVerb.Quit], c.Select(x => x.Verb));
        Assert.Equal(3, c[0].Line);
        Assert.Equal("Canvas/ButtonGo", c[0].Argument);
        // Only the one space that ends the verb is removed. The second leading space and the
        // trailing one belong to the text to type.
        Assert.Equal(" 3 X 7 = ", c[1].Argument);
        // A drag keeps its two distances in Number and Number2; wait-scene keeps its time limit in
        // Number.
        Assert.Equal((10.5, -20.0), (c[2].Number, c[2].Number2));
        Assert.Equal(2.5, c[3].Number);
    }

    [Theory]
    [InlineData("jump Canvas", "line 1: unknown command jump")]
    [InlineData("frames 5\ntap", "line 2: tap")]
    [InlineData("drag Pad ten 5", "line 1: drag")]
    [InlineData("wait -1", "line 1: wait")]
    [InlineData("wait-scene SceneB", "line 1: wait-scene")]
    [InlineData("key enter", "line 1: key")]
    [InlineData("frames 2.5", "line 1: frames")]
    [InlineData("\n\nshot", "line 3: shot")]
    [InlineData("type", "line 1: type")]
    [InlineData("wait-visible Pad", "line 1: wait-visible")]
    [InlineData("stats-reset now", "line 1: stats-reset")]
    [InlineData("tap \"Scroll View", "line 1: a quoted name is not closed")]
    [InlineData("trace Pad 10", "line 1: trace")]
    [InlineData("trace Pad 10 20 30", "line 1: trace")]
    [InlineData("press 10", "line 1: press")]
    [InlineData("release now", "line 1: release")]
    [InlineData("type-match 5", "line 1: type-match")]
    [InlineData("type-match 5 (\\d+", "line 1: type-match: the pattern")]
    [InlineData("tap-text soon OK", "line 1: tap-text")]
    public void Parser_names_the_line_it_cannot_run(string script, string expected)
    {
        // A bad line rejects the whole script before anything runs. The cases cover missing,
        // surplus, negative, fractional and non-numeric arguments, an open quote and a broken
        // pattern. A trace needs whole x y pairs and more than one, so both "10" and "10 20 30"
        // are refused.
        Assert.False(ScriptParser.TryParse(script, out _, out var error));
        // Only the start is compared, which fixes the line number and the command but leaves the
        // rest of the wording free.
        Assert.StartsWith(expected, error);
    }

    [Theory]
    [InlineData("ButtonGo")]
    [InlineData("Canvas/ButtonGo")]
    public void Tap_by_name_or_path_clicks_and_expect_scene_passes(string target)
    {
        var runner = Runner($"tap {target}\nexpect-scene SceneB\nquit");
        Run(runner);
        Assert.Null(runner.Failure);
        Assert.True(runner.QuitRequested);
        // The script's quit has to reach the host as well as set the runner's own flag.
        Assert.True(_headless.Host.QuitRequested);
        Assert.Equal(0, runner.ExitCode);
    }

    [Fact]
    public void Failed_expectation_ends_with_exit_code_2_and_a_reason()
    {
        var runner = Runner("frames 2\nexpect-scene SceneB\nquit");
        Run(runner);
        Assert.Equal(2, runner.ExitCode);
        Assert.Equal("script line 2: expect-scene SceneB: the open scene is SceneA", runner.Failure);
        Assert.False(runner.QuitRequested);
    }

    [Fact]
    public void Unknown_or_hidden_object_fails()
    {
        var runner = Runner("tap Canvas/Nothing");
        Run(runner);
        Assert.Contains("no visible object Canvas/Nothing on SceneA", runner.Failure);

        // An inactive object is reported just as one that does not exist.
        _headless.Require("ButtonGo").Active = false;
        var hidden = Runner("tap ButtonGo");
        Run(hidden);
        Assert.Contains("no visible object ButtonGo", hidden.Failure);
    }

    [Fact]
    public void Wait_scene_follows_the_frame_clock_and_times_out()
    {
        // SceneB moves on to SceneC after one second of its own clock
        var ok = Runner("tap ButtonGo\nwait-scene SceneC 2\nexpect-scene SceneC");
        var frames = Run(ok);
        Assert.Null(ok.Failure);
        // SceneB moves on after 1 s, which is about 60 frames on the host's clock ("wait 1" takes
        // 60). The range leaves room for the tap and the scene changes.
        Assert.InRange(frames, 55, 70);

        // The first script ended on SceneC, so SceneA has to be opened again for ButtonGo to be
        // there.
        _headless.Host.LoadSceneNow("SceneA");
        var late = Runner("tap ButtonGo\nwait-scene SceneC 0.5");
        frames = Run(late);
        Assert.Equal("script line 2: wait-scene SceneC: still on SceneB after 0.5 s", late.Failure);
        // The limit of 0.5 s is about 30 frames, well before SceneB's second is up, so the message
        // names SceneB as the scene still open.
        Assert.InRange(frames, 28, 36);
    }

    [Fact]
    public void Wait_visible_ends_on_the_frame_the_object_shows_and_times_out_otherwise()
    {
        var pad = _headless.Require("Pad");
        pad.Active = false;
        var runner = Runner("wait-visible Pad 5\nexpect-scene SceneA");
        // Stepped by hand because Run returns only when the script has ended, and here it must be
        // shown still waiting after ten frames.
        for (var i = 0; i < 10; i++) { runner.Update(); _headless.Step(); }
        Assert.False(runner.IsFinished);
        pad.Active = true;
        // Continues the same runner: once the pad is visible it should end within two frames, not
        // at the 5 s limit.
        Assert.InRange(Run(runner), 0, 2);
        Assert.Null(runner.Failure);

        var late = Runner("wait-visible Canvas/Nothing 0.5");
        Assert.InRange(Run(late), 28, 36);
        Assert.Equal("script line 1: wait-visible Canvas/Nothing: not visible on SceneA after 0.5 s", late.Failure);
    }

    [Fact]
    public void Stats_reset_asks_the_backend_once_between_the_frames_around_it()
    {
        var resetAt = new List<long>();
        var runner = Runner("frames 3\nstats-reset\nframes 2");
        runner.StatsResetRequested = () => resetAt.Add(_headless.Host.FrameCount);
        var start = _headless.Host.FrameCount;
        Run(runner);
        Assert.Null(runner.Failure);
        // "frames 3" uses up three steps, so the request must come when the count is start + 3,
        // before the next frame. A list of one also shows that it was made once.
        Assert.Equal([start + 3], resetAt);
    }

    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0", 0)]
    [InlineData("frames 10", 10)]
    public void Waits_take_their_frames(string command, int expected)
    {
        var frames = Run(Runner(command));
        Assert.InRange(frames, expected, expected + 1);
    }

    [Fact]
    public void Typed_text_reaches_the_focused_input_and_back_is_a_key_release()
    {
        var released = new List<Key>();
        _headless.Host.KeyReleased += released.Add;
        // The tap must come first, as typed text goes to whatever has the focus.
        var runner = Runner("tap Input\ntype 你好 world\nkey back\nexpect-scene SceneA");
        Run(runner);
        Assert.Null(runner.Failure);
        Assert.Equal("你好 world", _sink.Text);
        Assert.Equal([Key.Back], released);
    }

    [Fact]
    public void Drag_moves_the_whole_distance_in_steps_and_releases()
    {
        var runner = Runner("drag Pad 120 -60\nexpect-scene SceneA");
        Run(runner);
        Assert.Null(runner.Failure);
        Assert.True(_dragSink.Ended);
        // The sink measures from the pad's centre to the point of release, so this checks both
        // that the drag starts at the centre and that its steps add up to the exact distance.
        Assert.Equal(new Vector2(120, -60), _dragSink.Total);
        // A single jump would also cover the distance; at least three moves show that it was split
        // up.
        Assert.True(_dragSink.Moves >= 3);
    }

    [Fact]
    public void Shot_asks_the_backend_and_state_writes_the_snapshot_or_the_scene()
    {
        var dir = Path.Combine(_headless.DataDirectory, "out");
        var shots = new List<string>();
        // The test never creates the "out" folder, so the state command has to do it before
        // writing.
        var runner = Runner($"shot {dir}/a.png\nstate {dir}/plain.json");
        runner.ScreenshotRequested = shots.Add;
        Run(runner);
        Assert.Null(runner.Failure);
        // Only the request is checked; the callback records the path and no picture is written.
        Assert.Equal([$"{dir}/a.png"], shots);
        using (var doc = JsonDocument.Parse(File.ReadAllText($"{dir}/plain.json")))
            Assert.Equal("SceneA", doc.RootElement.GetProperty("scene").GetString());

        // With a snapshot function set, its text goes into the file unchanged, in place of the
        // JSON that names the scene.
        _headless.Host.StateSnapshot = () => "{\"Score\":7}";
        Run(Runner($"state {dir}/app.json"));
        Assert.Equal("{\"Score\":7}", File.ReadAllText($"{dir}/app.json"));
    }

    [Fact]
    public void State_that_cannot_be_written_fails_the_script()
    {
        var blocker = Path.Combine(_headless.DataDirectory, "file");
        // A plain file stands where the path needs a folder, so the write cannot succeed.
        File.WriteAllText(blocker, "x");
        var runner = Runner($"state {blocker}/inside/s.json");
        Run(runner);
        Assert.StartsWith("script line 1: state: cannot write", runner.Failure);
    }

    [Fact]
    public void End_of_script_without_quit_leaves_the_host_running()
    {
        var runner = Runner("frames 1");
        Run(runner);
        Assert.True(runner.IsFinished);
        Assert.False(runner.QuitRequested);
        Assert.False(_headless.Host.QuitRequested);
    }

    [Theory]
    [InlineData("tap \"Scroll View\"")]
    [InlineData("tap \"Canvas/Scroll View\"")]
    [InlineData("tap Canvas/\"Scroll View\"")]
    public void Quoted_names_with_spaces_are_found(string line)
    {
        var runner = Runner(line);
        Run(runner);
        Assert.Null(runner.Failure);
        // The surface covers (0, 0) to (200, 200), so a tap at its centre lands on (100, 100). The
        // quotes may enclose the name, the whole path or just one part of it.
        Assert.Equal([new Vector2(100, 100)], _pathSink.Downs);
        Assert.Equal([new Vector2(100, 100)], _pathSink.Ups);
    }

    [Fact]
    public void Trace_follows_the_path_from_the_objects_top_left_one_point_per_frame()
    {
        // Eight numbers make four points: the first is the press, the other three are moves, and
        // the release repeats the last. They count from the object's top-left corner, which here
        // is also the layout's origin.
        var runner = Runner("trace \"Scroll View\" 10 20 50 20 90 60 90 150\nexpect-scene SceneA");
        var frames = Run(runner);
        Assert.Null(runner.Failure);
        Assert.Equal([new Vector2(10, 20)], _pathSink.Downs);
        Assert.Equal([new Vector2(50, 20), new Vector2(90, 60), new Vector2(90, 150)], _pathSink.Moves);
        Assert.Equal([new Vector2(90, 150)], _pathSink.Ups);
        // Equal counts mean that no two moves fell in the same frame.
        Assert.Equal(_pathSink.MoveFrames.Distinct().Count(), _pathSink.MoveFrames.Count);
        Assert.InRange(frames, 4, 6);
    }

    [Fact]
    public void Press_move_release_act_at_layout_positions()
    {
        var runner = Runner("press 30 40\nmove 60 80\nmove 120 160\nrelease\nexpect-scene SceneA");
        Run(runner);
        Assert.Null(runner.Failure);
        Assert.Equal([new Vector2(30, 40)], _pathSink.Downs);
        Assert.Equal([new Vector2(60, 80), new Vector2(120, 160)], _pathSink.Moves);
        // release takes no position of its own and lets go where the last move ended.
        Assert.Equal([new Vector2(120, 160)], _pathSink.Ups);
    }

    [Fact]
    public void Type_match_types_the_group_of_a_shown_text_and_tap_text_taps_its_button()
    {
        // Only the bracketed group is typed, "123456" and not the words before it. The button then
        // opens SceneExamB, which the trailing * accepts by its prefix.
        var runner = Runner("wait-text 1 再 玩\ntap Input\ntype-match 2 短信验证码：(\\d{6})\ntap-text 2 再 玩\nwait-scene SceneExam* 1\nexpect-scene SceneExam*");
        Run(runner);
        Assert.Null(runner.Failure);
        Assert.Equal("123456", _sink.Text);
        Assert.Equal("SceneExamB", _headless.Host.CurrentSceneName);
    }

    [Theory]
    [InlineData("type-match 0.5 验证码(\\d{4})X", "type-match")]
    [InlineData("tap-text 0.5 不在", "tap-text 不在: no such text on SceneA after 0.5 s")]
    [InlineData("expect-scene SceneE*", "expect-scene SceneE*")]
    [InlineData("wait-text 0.5 再玩", "wait-text 再玩: not shown on SceneA after 0.5 s")]
    public void Text_and_prefix_commands_fail_when_nothing_matches(string line, string expected)
    {
        var runner = Runner(line);
        var frames = Run(runner);
        Assert.Contains(expected, runner.Failure);
        // Commands with a limit give up after 0.5 s, about 30 frames, while expect-scene fails
        // without waiting; hence the lower bound of 0.
        Assert.InRange(frames, 0, 36);
    }

    private sealed class PathSink : Component, IPointerHandler, IDragHandler
    {
        public readonly List<Vector2> Downs = [], Moves = [], Ups = [];
        public readonly List<long> MoveFrames = [];
        public void OnPointerDown(Vector2 position) => Downs.Add(position);
        /// <summary>
        /// Left empty so that a release is recorded once: a tap adds it to Ups through OnClick, a
        /// drag through OnEndDrag.
        /// </summary>
        public void OnPointerUp(Vector2 position, bool inside) { }
        public void OnClick(Vector2 position) => Ups.Add(position);
        public void OnBeginDrag(Vector2 position) { }
        public void OnDrag(Vector2 position, Vector2 delta) { Moves.Add(position); MoveFrames.Add(Host.FrameCount); }
        public void OnEndDrag(Vector2 position) => Ups.Add(position);
    }

    private sealed class TextSink : Component, ITextReceiver
    {
        public string Text = "";
        /// <summary>
        /// Appends, so the text may arrive whole or in pieces and the test sees the same result.
        /// </summary>
        public void OnText(string text) => Text += text;
        public void OnKey(Key key) { }
        public void OnFocusLost() { }
    }

    private sealed class DragSink : Component, IDragHandler
    {
        public Vector2 Total;
        public int Moves;
        public bool Ended;
        public void OnBeginDrag(Vector2 position) { }
        public void OnDrag(Vector2 position, Vector2 delta) => Moves++;
        /// <summary>
        /// Taken from the release point rather than by summing deltas; it is the drag's distance
        /// only as long as the node itself stays put.
        /// </summary>
        public void OnEndDrag(Vector2 position) { Ended = true; Total = position - Node.WorldRect.Center; }
    }

    private sealed class LoadAfter : Component
    {
        public override void Start() => StartRoutine(Go());

        private IEnumerator<object?> Go()
        {
            // Waits on the scene's clock, so the change to SceneC comes after a countable number
            // of steps and not after real time.
            yield return new WaitSeconds(1f);
            Host.LoadScene("SceneC");
        }
    }
}
