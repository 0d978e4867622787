using Tavelin.Engine.Geometry;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.ui;

/// <summary>A picture named by resource path, loaded when the node joins a screen (templates are built detached).</summary>
public sealed class ResourceImage : Image
{
    public ResourceImage(string resourcePath) => ResourcePath = resourcePath;

    public string ResourcePath { get; private set; }

    public override void Awake() => Load(ResourcePath);

    public void Load(string resourcePath)
    {
        ResourcePath = resourcePath;
        Picture = Host.Resources.LoadPicture(resourcePath);
        if (Picture == null) Color = new Color(230, 230, 240);
    }
}
