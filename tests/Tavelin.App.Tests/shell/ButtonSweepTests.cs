/*
 * Sweeps the registered scenes for buttons that log errors when pressed. Screens supplies the
 * scene names, Fresh builds a loaded app on one scene, and ButtonPaths lists what can be pressed
 * there; the sweep then presses each path in an app of its own. A separate test checks that a jump
 * to an unregistered scene is reported to the user and leaves the current scene in place.
 */
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.shell;

/// <summary>Every visible button of every screen, pressed once on a fresh visit: nothing may fail.</summary>
public class ButtonSweepTests
{
    public static TheoryData<string> Screens()
    {
        using var app = new TestApp();
        var data = new TheoryData<string>();
        foreach (var name in app.Host.Registry.SceneNames.OrderBy(n => n, StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    /// <summary>
    /// Configuration, packages and characters are loaded before the scene opens, so the scene finds
    /// its data ready. The server address is a local one that the sweep expects to refuse
    /// connections.
    /// </summary>
    private static TestApp Fresh(string scene)
    {
        var app = new TestApp(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9", ["SignKey"] = "k" } });
        app.Data.AllConfig.LoadConfig(true);
        app.Data.InitPackageList();
        app.Data.LoadCharacterInfo();
        app.Open(scene);
        return app;
    }

    /// <summary>
    /// ToList runs the query while the app is still alive, and the result holds paths rather than
    /// nodes, so it stays usable after the app is disposed.
    /// </summary>
    private static IEnumerable<string> ButtonPaths(TestApp app) =>
        app.Host.CurrentScene!.RootObjects
            .SelectMany(r => r.SelfAndDescendants())
            .Where(n => n.ActiveInHierarchy && n.GetComponent<Button>() is { Interactable: true })
            .Select(n => n.Path)
            .ToList();

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_does_something_without_failing(string scene)
    {
        List<string> paths;
        using (var app = Fresh(scene)) paths = ButtonPaths(app).ToList();
        var failures = new List<string>();
        foreach (var path in paths)
        {
            // A new app per button keeps a press that changes scene or data from affecting the
            // next one.
            using var app = Fresh(scene);
            // Counted after Fresh, so errors logged while loading or opening the scene are not
            // blamed on the button.
            var before = app.Headless.Log.Lines.Count;
            var node = app.Host.CurrentScene!.Find(path);
            if (node == null || !node.ActiveInHierarchy) continue;
            app.Headless.TapAt(node.WorldRect.Center);
            app.Headless.Step(5);
            var errors = app.Headless.Log.Lines.Skip(before)
                .Where(l => l.StartsWith("[error]", StringComparison.Ordinal))
                // screens not built yet, and the server this sweep cannot reach, are expected
                .Where(l => !l.Contains("is not available", StringComparison.Ordinal) && !l.Contains("Connection refused", StringComparison.Ordinal)
                            && !l.Contains("无法连接到服务器", StringComparison.Ordinal))
                .ToList();
            // Failures are collected instead of asserted here, so one run reports every failing
            // path.
            failures.AddRange(errors.Select(e => $"{path}: {e}"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_way_into_a_screen_that_is_not_there_says_so_on_screen()
    {
        using var app = new TestApp();
        app.Data.JumpSceneNameAfterPasswordCorrect = "SceneNoSuchScreen";
        // The random source is fixed before the password scene opens, so the same two taps answer
        // it on each run.
        app.Data.Random = new Tavelin.App.core.FixedRandomSource(2, 5);
        app.Open("ScenePassword");
        app.Headless.Tap("Button001");
        app.Headless.Tap("Button000");
        app.Headless.Step();
        Assert.Equal("ScenePassword", app.Scene);
        Assert.Contains(TavelinApplication.UnavailableScreenText, app.Headless.TextsOnScreen());
    }
}
