namespace Tavelin.Engine.Scripting;

/// <summary>One line of a run script: the verb, its text argument and up to two numbers.</summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Argument = "", double Number = 0, double Number2 = 0);
