namespace Tavelin.Engine.Input;

/// <summary>The keys the application reacts to; Back is Escape on a desktop.</summary>
public enum Key
{
    None,
    Back,
    Backspace,
    Delete,
    Enter,
    Left,
    Right,
    Home,
    End,
    Paste,
}
