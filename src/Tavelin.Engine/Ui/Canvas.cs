using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Ui;

/// <summary>Marks the root of a drawn UI tree; canvases with a higher sort order draw on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
