using System.Collections.Concurrent;

namespace Tavelin.Server;

/// <summary>
/// Logs request failures once per kind and interval: the first with its stack trace, later ones as one line
/// with the count, so a database outage under load leaves a readable log instead of thousands of traces.
/// </summary>
internal sealed class FailureLog(TimeProvider clock, ILoggerFactory loggers)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    private sealed class Kind
    {
        public DateTimeOffset LoggedAt = DateTimeOffset.MinValue;
        public long Repeats;
    }

    public void Report(string category, string what, Exception failure)
    {
        var kind = kinds.GetOrAdd(category + "|" + failure.GetType().FullName + "|" + failure.InnerException?.GetType().FullName, _ => new Kind());
        var now = clock.GetUtcNow();
        long repeats;
        lock (kind)
        {
            if (kind.LoggedAt != DateTimeOffset.MinValue && now - kind.LoggedAt < Interval)
            {
                kind.Repeats++;
                return;
            }
            repeats = kind.Repeats;
            kind.LoggedAt = now;
            kind.Repeats = 0;
        }
        var logger = loggers.CreateLogger(category);
        if (repeats == 0)
            logger.LogError(failure, "{What} 失败", what);
        else
            logger.LogError("{What} 失败：{Type}: {Message}（上次记录以来同类失败另有 {Repeats} 次）", what, failure.GetType().Name, failure.Message, repeats);
    }
}
