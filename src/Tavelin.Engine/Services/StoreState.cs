namespace Tavelin.Engine.Services;

/// <summary>How the settings store came up; the application tells the user about anything but Ready.</summary>
public enum StoreState
{
    Ready,
    /// <summary>Another process holds the store: nothing was read, written or moved.</summary>
    Locked,
    /// <summary>The store (or its folder) cannot be written: the program runs on what it read, changes last until exit.</summary>
    CannotWrite,
    /// <summary>The file was damaged: it was set aside as found and what could be read was carried into a new store.</summary>
    Damaged,
}
