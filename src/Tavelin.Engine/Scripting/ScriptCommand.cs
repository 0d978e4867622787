namespace Tavelin.Engine.Scripting;

/// <summary>One line of a run script: the verb, its text argument, up to two numbers and, for a trace, its points.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Argument = "", double Number = 0, double Number2 = 0)
{
    /// <summary>The pointer path of a trace, relative to the object's top-left, in layout units.</summary>
    public IReadOnlyList<System.Numerics.Vector2> Points { get; init; } = [];
}
