using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.reward;

/// <summary>Where pop-ups lying over a screen go: the canvas of the first top-level object that has one.</summary>
public static class PopupPlacement
{
    public static Node? FindRootCanvas(GameHost host)
    {
        var scene = host.CurrentScene;
        if (scene == null) return null;
        foreach (var root in scene.RootObjects)
        {
            if (root.IsDestroyed) continue;
            foreach (var node in root.SelfAndDescendants())
                if (node.GetComponent<Canvas>() != null) return node;
        }
        return null;
    }

    /// <summary>Makes the template under that canvas and gives back its controller, or null.</summary>
    public static T? Open<T>(GameHost host, string prefabName) where T : class
    {
        var canvas = FindRootCanvas(host);
        if (canvas == null) return null;
        var node = host.Instantiate(prefabName, canvas);
        if (node == null) return null;
        node.SetAsLastSibling();
        return node.GetComponent<T>();
    }
}
