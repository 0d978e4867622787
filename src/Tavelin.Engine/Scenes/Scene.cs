using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Scenes;

/// <summary>An open screen: its top-level objects, its game clock, routines and tweens.</summary>
public sealed class Scene : NodeWorld
{
    internal Scene(GameHost host, string name) : base(host, name) { }
}
