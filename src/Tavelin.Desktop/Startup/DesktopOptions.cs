using System.Globalization;

namespace Tavelin.Desktop.Startup;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "usage: Tavelin [--data-dir DIR] [--settings FILE] [--assets DIR] [--fullscreen | --size WxH] [--screenshot FILE.png] [--frames N] " +
        "[--script FILE] [--stats] [--text-log FILE] [--seed N] [--server URL | --local-server] [--first-scene NAME] [--verbose]";

    public string? DataDirectory { get; private set; }
    public string? SettingsFile { get; private set; }
    public string? AssetsDirectory { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>The window's client size in pixels when --size is given.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Frames to render before the screenshot (or before quitting when no screenshot is asked for).</summary>
    public int? Frames { get; private set; }
    public string? ScriptFile { get; private set; }
    public bool Stats { get; private set; }
    public string? TextLogFile { get; private set; }
    /// <summary>Host the companion server in this process even when the settings name one.</summary>
    public bool LocalServer { get; private set; }
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Settings that options add on top of the settings file (the seed, later the server address).</summary>
    public Dictionary<string, string> ExtraSettings { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Frames before the screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>The largest window side we accept; beyond it the GL back buffer is likely to fail.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Reads the arguments; null with a one-line reason when they are not understood.</summary>
    public static DesktopOptions? TryParse(IReadOnlyList<string> args, out string error)
    {
        var o = new DesktopOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (name)
            {
                case "--fullscreen": o.Fullscreen = true; continue;
                case "--stats": o.Stats = true; continue;
                case "--local-server": o.LocalServer = true; continue;
                case "--verbose": o.Verbose = true; continue;
            }
            if (name is not ("--data-dir" or "--settings" or "--assets" or "--screenshot" or "--frames" or "--script" or "--text-log" or "--seed" or "--server" or "--first-scene" or "--size"))
            {
                error = $"unknown option {name}";
                return null;
            }
            var value = Value();
            if (string.IsNullOrWhiteSpace(value))
            {
                error = $"{name} needs a value";
                return null;
            }
            switch (name)
            {
                case "--data-dir": o.DataDirectory = value; break;
                case "--settings": o.SettingsFile = value; break;
                case "--assets": o.AssetsDirectory = value; break;
                case "--screenshot": o.ScreenshotFile = value; break;
                case "--script": o.ScriptFile = value; break;
                case "--text-log": o.TextLogFile = value; break;
                case "--first-scene": o.ExtraSettings["FirstScene"] = value; break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                    {
                        error = "--server needs an http or https address";
                        return null;
                    }
                    o.ExtraSettings["ServerUrl"] = value.TrimEnd('/');
                    break;
                case "--size":
                    if (!TryParseSize(value, out var size))
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels, each 1 to {MaxWindowSide}, e.g. 1920x1080";
                        return null;
                    }
                    o.WindowSize = size;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    o.Frames = frames;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    o.ExtraSettings["RandomSeed"] = seed.ToString(CultureInfo.InvariantCulture);
                    break;
            }
        }
        if (o.LocalServer && o.ExtraSettings.ContainsKey("ServerUrl"))
        {
            error = "--server and --local-server exclude each other";
            return null;
        }
        if (o.Fullscreen && o.WindowSize != null)
        {
            error = "--fullscreen and --size exclude each other";
            return null;
        }
        return o;
    }

    private static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }

    /// <summary>The frame at which the run ends by itself, or null to run until asked to quit.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotFile != null ? DefaultScreenshotFrames : null);
}
