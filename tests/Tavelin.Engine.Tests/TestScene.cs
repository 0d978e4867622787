/*
 * Builds the small scene that other tests run in: a headless host with one full-screen canvas,
 * filled by a callback from the test. The constructor loads the scene and steps one frame, so the
 * objects are in place when it returns. Disposing it disposes the host.
 */
using System.Numerics;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Tests;

/// <summary>A headless host with one open screen whose objects the test builds.</summary>
public sealed class TestScene : IDisposable
{
    public TestScene(Action<Node> build, HeadlessOptions? options = null)
    {
        Headless = new HeadlessHost(options);
        Headless.Host.Registry.Register("SceneTest", scene =>
        {
            var canvas = scene.Add(new Node("Canvas"));
            canvas.AnchorMin = Vector2.Zero; canvas.AnchorMax = Vector2.One; canvas.SizeDelta = Vector2.Zero;
            canvas.AddComponent<Canvas>();
            build(canvas);
        });
        Headless.Host.LoadSceneNow("SceneTest");
        Headless.Step();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;

    /// <summary>
    /// Anchors and pivot at zero make x and y the offset of the box's own origin corner from that
    /// of its parent, with no centring to allow for.
    /// </summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.AnchorMin = n.AnchorMax = Vector2.Zero;
        n.Pivot = Vector2.Zero;
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(w, h);
        return n;
    }

    public void Dispose() => Headless.Dispose();
}
