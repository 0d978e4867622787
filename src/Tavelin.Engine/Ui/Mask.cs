using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Ui;

/// <summary>Clips the drawing and the presses of the node's children to its rectangle.</summary>
public sealed class Mask : Component
{
}
