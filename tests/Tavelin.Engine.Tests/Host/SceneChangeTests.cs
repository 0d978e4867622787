/*
 * Registers small scenes on a headless host and checks when a scene change takes effect and what
 * survives it. LoadSceneNow opens the first scene at once, while LoadScene only asks for a change
 * that is carried out at the end of the next Step. Tests therefore step the host before they look
 * at the new scene.
 */
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Tests.Host;

public sealed class SceneChangeTests : IDisposable
{
    private readonly HeadlessHost _headless = new();

    public void Dispose() => _headless.Dispose();

    /// <summary>
    /// Notes the scene name straight after asking for the next one, which shows whether the change
    /// happened in the middle of the frame.
    /// </summary>
    private sealed class LoadsNextOnUpdate : Component
    {
        public List<string> Seen { get; } = new();
        public override void Update(float deltaTime)
        {
            Host.LoadScene("SceneB");
            // the change waits for the frame's end: this screen is still the open one
            Seen.Add(Host.CurrentSceneName);
        }
    }

    [Fact]
    public void A_scene_asked_for_during_a_frame_opens_at_its_end()
    {
        // Created outside the scene builder so that its notes can still be read once SceneA is
        // gone.
        var probe = new LoadsNextOnUpdate();
        _headless.Host.Registry.Register("SceneA", s => s.Add("A").AddComponent(probe));
        _headless.Host.Registry.Register("SceneB", s => s.Add("B"));
        _headless.Host.LoadSceneNow("SceneA");
        _headless.Step();
        Assert.Equal(new[] { "SceneA" }, probe.Seen);
        Assert.Equal("SceneB", _headless.Host.CurrentSceneName);
        Assert.Null(_headless.Host.Find("A"));
        Assert.NotNull(_headless.Host.Find("B"));
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_screen_stays()
    {
        _headless.Host.Registry.Register("SceneA", s => s.Add("A"));
        _headless.Host.LoadSceneNow("SceneA");
        Assert.False(_headless.Host.LoadScene("SceneNowhere"));
        // Gives a change queued by mistake the chance to happen before the name is checked.
        _headless.Step();
        Assert.Equal("SceneA", _headless.Host.CurrentSceneName);
        Assert.NotNull(_headless.Host.Find("A"));
        Assert.Contains(_headless.Log.Errors, l => l.Contains("SceneNowhere"));
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_change_and_draw_over_the_screen()
    {
        _headless.Host.Registry.Register("SceneA", s => s.Add("A"));
        _headless.Host.Registry.Register("SceneB", s => s.Add("B"));
        _headless.Host.LoadSceneNow("SceneA");
        _headless.Host.CreatePersistent("_VelkData");
        _headless.Host.LoadScene("SceneB");
        _headless.Step();
        Assert.NotNull(_headless.Host.Find("_VelkData"));
        // The order runs from back to front, so the persistent node comes last and covers the
        // scene.
        Assert.Equal(new[] { "B", "_VelkData" }, _headless.Host.DrawOrder().Select(n => n.Name));
    }
}
