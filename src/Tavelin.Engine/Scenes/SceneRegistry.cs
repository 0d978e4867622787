/*
 * Keeps builder delegates in two separate tables, so a screen and a template may share a name.
 * Names match exactly, including case, and registering one again replaces its builder. Registering
 * runs nothing: a screen's builder later fills the Scene passed to it, while a template's builder
 * returns a Node.
 */
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Scenes;

/// <summary>Screens and templates ("Prefab/Popup") registered by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<GameHost, Node>> _prefabs = new(StringComparer.Ordinal);

    /// <summary>Registers a screen: the builder adds the screen's objects and its controller.</summary>
    public void Register(string sceneName, Action<Scene> build) => _scenes[sceneName] = build;

    public void RegisterPrefab(string prefabName, Func<GameHost, Node> build) => _prefabs[prefabName] = build;

    public bool Contains(string sceneName) => _scenes.ContainsKey(sceneName);
    public bool ContainsPrefab(string prefabName) => _prefabs.ContainsKey(prefabName);
    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>
    /// Gives null for an unknown name, so the caller must check before invoking.
    /// </summary>
    internal Action<Scene>? Get(string sceneName) => _scenes.GetValueOrDefault(sceneName);
    internal Func<GameHost, Node>? GetPrefab(string prefabName) => _prefabs.GetValueOrDefault(prefabName);
}
