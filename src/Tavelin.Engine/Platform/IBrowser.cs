namespace Tavelin.Engine.Platform;

/// <summary>The system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens the address; false when no browser could be started.</summary>
    bool Open(string url);
}
