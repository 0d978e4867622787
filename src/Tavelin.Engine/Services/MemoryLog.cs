/*
 * Collects log messages in one locked list, each stored with its level as a bracketed prefix,
 * which the error and warning views then match to pick out their lines.
 */
namespace Tavelin.Engine.Services;

/// <summary>Keeps the lines in memory, for tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// Copies under the lock, so a caller can enumerate the result while other threads keep
    /// logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal));
    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("[warning]", StringComparison.Ordinal));
    public void Info(string message) { lock (_lines) _lines.Add("[info] " + message); }
    public void Warning(string message) { lock (_lines) _lines.Add("[warning] " + message); }
    public void Error(string message) { lock (_lines) _lines.Add("[error] " + message); }
}
