namespace Tavelin.Engine.Services;

/// <summary>
/// Writes each line to standard error and to a log file in the data directory. Known secret values are
/// masked as a last line of defence, in case one slips into a message.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;
    private readonly List<string> _secrets = new();
    private readonly Func<DateTime> _now;

    public FileLog(string? filePath, TextWriter? console = null, Func<DateTime>? now = null)
    {
        _console = console ?? Console.Error;
        _now = now ?? (() => DateTime.MinValue);
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            _console.WriteLine($"[error] log file {filePath} cannot be opened: {ex.Message}");
        }
    }

    /// <summary>Registers a value that must never appear in the log (keys, tokens, passwords).</summary>
    public void AddSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (_gate) if (!_secrets.Contains(value)) _secrets.Add(value);
    }

    public void Info(string message) => Write("info", message);
    public void Error(string message) => Write("error", message);

    private void Write(string level, string message)
    {
        lock (_gate)
        {
            foreach (var s in _secrets) message = message.Replace(s, "***");
            var stamp = _now();
            var line = stamp == DateTime.MinValue ? $"[{level}] {message}" : $"{stamp:yyyy-MM-dd HH:mm:ss} [{level}] {message}";
            _console.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
