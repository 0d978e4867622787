using System.Numerics;

namespace Tavelin.Engine.Scripting;

/// <summary>One line of a run script: the verb, its text argument, up to two numbers or a path of points.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Argument = "", double Number = 0, double Number2 = 0, IReadOnlyList<Vector2>? Path = null);
