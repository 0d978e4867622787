using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;

namespace Tavelin.App.core;

/// <summary>The persistent runner ("_RoutineHelper") for routines that must outlive their screen: requests and downloads.</summary>
public sealed class RoutineHelper : Component
{
    public static RoutineHelper Instance(GameHost host) =>
        host.Persistent.Find("_RoutineHelper")?.GetComponent<RoutineHelper>()
        ?? host.CreatePersistent("_RoutineHelper").AddComponent<RoutineHelper>();

    public Routine Run(IEnumerator<object?> routine) => StartRoutine(routine);
}
