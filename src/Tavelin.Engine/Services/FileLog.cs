namespace Tavelin.Engine.Services;

/// <summary>
/// Writes every line to a log file in the data directory and the warnings and errors, one short line each, to
/// the console (everything with <c>verbose</c>). Known secret values are masked as a last line of defence.
/// Logging never throws: a log file that cannot be written (full disk, gone) is dropped with one console line,
/// and a closed console is ignored.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>Console lines are cut here; the file keeps the whole text.</summary>
    public const int ConsoleLineLimit = 240;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly TextWriter _console;
    private readonly bool _verbose;
    private readonly List<string> _secrets = new();
    private readonly Func<DateTime> _now;

    public FileLog(string? filePath, TextWriter? console = null, Func<DateTime>? now = null, bool verbose = false)
    {
        _console = console ?? Console.Error;
        _now = now ?? (() => DateTime.MinValue);
        _verbose = verbose;
        if (filePath == null) return;
        try
        {
            var full = Path.GetFullPath(filePath);
            OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(full)!);
            OwnerOnlyFiles.Narrow(full);
            _file = new StreamWriter(new FileStream(full, OwnerOnlyFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite))) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            ToConsole($"[error] log file {filePath} cannot be opened: {ex.Message}");
        }
    }

    /// <summary>Whether lines still reach a log file.</summary>
    public bool HasFile { get { lock (_gate) return _file != null; } }

    /// <summary>Registers a value that must never appear in the log (keys, tokens, passwords).</summary>
    public void AddSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (_gate) if (!_secrets.Contains(value)) _secrets.Add(value);
    }

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string? message)
    {
        lock (_gate)
        {
            message ??= "";
            foreach (var s in _secrets) message = message.Replace(s, "***", StringComparison.Ordinal);
            DateTime stamp;
            try { stamp = _now(); }
            catch (Exception) { stamp = DateTime.MinValue; }
            var line = stamp == DateTime.MinValue ? $"[{level}] {message}" : $"{stamp:yyyy-MM-dd HH:mm:ss} [{level}] {message}";
            if (_verbose || level != "info") ToConsole(OneLine(line));
            if (_file == null) return;
            try { _file.WriteLine(line); }
            catch (Exception ex)
            {
                ToConsole($"[error] the log file cannot be written any more ({ex.Message}); log lines go only to the console from now on");
                DropFile();
            }
        }
    }

    private static string OneLine(string line)
    {
        var flat = line.ReplaceLineEndings(" ").Replace('\t', ' ');
        return flat.Length <= ConsoleLineLimit ? flat : flat[..(ConsoleLineLimit - 1)] + "…";
    }

    private void ToConsole(string line)
    {
        try { _console.WriteLine(line); }
        catch (Exception) { /* a closed console must not stop the program */ }
    }

    private void DropFile()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception) { /* the buffered rest cannot be written either */ }
    }

    public void Dispose()
    {
        lock (_gate) DropFile();
    }
}
