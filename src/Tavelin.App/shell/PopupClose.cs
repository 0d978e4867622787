namespace Tavelin.App.shell;

/// <summary>How a dialog ended.</summary>
public enum PopupClose
{
    CONFIRM = 0,
    CANCEL = 1,
    CLOSE = 2,
    TIMEOUT = 3,
}
