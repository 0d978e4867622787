/*
 * ScriptParser picks one per command and ScriptRunner switches on it, so a new verb needs a case
 * in both.
 */
namespace Tavelin.Engine.Scripting;

/// <summary>The commands a run script understands.</summary>
public enum ScriptVerb
{
    Tap,
    Drag,
    Press,
    Move,
    Release,
    Trace,
    TapText,
    WaitText,
    TypeMatch,
    Type,
    KeyBack,
    Wait,
    WaitScene,
    WaitVisible,
    Frames,
    Shot,
    State,
    ExpectScene,
    StatsReset,
    Quit,
}
