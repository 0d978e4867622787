using Tavelin.Engine.Audio;

namespace Tavelin.Engine.Host;

public sealed class HeadlessOptions
{
    /// <summary>Local date and time the manual clock starts at.</summary>
    public DateTime LocalStart { get; init; } = new(2026, 3, 2, 9, 0, 0);
    public TimeSpan? UtcOffset { get; init; }
    /// <summary>A data directory of the test's own; a fresh temporary one when null.</summary>
    public string? DataDirectory { get; init; }
    public string? ResourcesDirectory { get; init; }
    /// <summary>Use a real SQLite store file instead of the in-memory store.</summary>
    public bool UseSqliteStore { get; init; }
    /// <summary>A store of the test's own (a locked or unwritable one); overrides <see cref="UseSqliteStore"/>.</summary>
    public Tavelin.Engine.Services.ISettingsStore? Store { get; init; }
    public IMicrophone? Microphone { get; init; }
    public IReadOnlyDictionary<string, string> AppSettings { get; init; } = new Dictionary<string, string>();
}
