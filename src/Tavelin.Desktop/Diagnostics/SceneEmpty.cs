using Tavelin.Engine.Nodes;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.Desktop.Diagnostics;

/// <summary>
/// A screen with an empty canvas and no controller, opened with --first-scene SceneEmpty: what a frame costs
/// with the application's persistent objects running and nothing on screen, the baseline for --stats figures.
/// </summary>
public static class SceneEmpty
{
    public const string SceneName = "SceneEmpty";

    public static void Register(SceneRegistry registry) => registry.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Add(new Node("Canvas"));
        canvas.AnchorMin = System.Numerics.Vector2.Zero;
        canvas.AnchorMax = System.Numerics.Vector2.One;
        canvas.SizeDelta = System.Numerics.Vector2.Zero;
        canvas.AddComponent<Canvas>();
    }
}
