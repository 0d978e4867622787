namespace Tavelin.Engine.Platform;

/// <summary>Remembers the addresses it was asked to open instead of opening them (tests, headless runs).</summary>
public sealed class NullBrowser : IBrowser
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    /// <summary>What Open answers; false stands for a machine with no browser.</summary>
    public bool Succeeds { get; set; } = true;
    public bool Open(string url)
    {
        _opened.Add(url);
        return Succeeds;
    }
}
