using Tavelin.Engine.Audio;
using Tavelin.Engine.Content;
using Tavelin.Engine.Input;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;
using Tavelin.Engine.Time;

namespace Tavelin.Engine.Host;

/// <summary>Everything a host is built from; the desktop and the headless host fill it differently.</summary>
public sealed class HostServices
{
    public required string DataDirectory { get; init; }
    public required ILog Log { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required ResourceLibrary Resources { get; init; }
    public required IWallClock Clock { get; init; }
    public IAudioOutput AudioOutput { get; init; } = new SilentAudioOutput();
    public IMicrophone Microphone { get; init; } = new NoMicrophone();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public ITextMeasurer TextMeasurer { get; init; } = new ApproximateTextMeasurer();
    public IBrowser Browser { get; init; } = new NullBrowser();
    /// <summary>The HTTP client of the host; when null the host makes one of its own.</summary>
    public HttpClient? Http { get; init; }
    /// <summary>Named settings from the settings file or the environment (server address, keys).</summary>
    public IReadOnlyDictionary<string, string> AppSettings { get; init; } = new Dictionary<string, string>();
}
