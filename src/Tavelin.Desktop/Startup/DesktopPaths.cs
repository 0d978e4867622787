namespace Tavelin.Desktop.Startup;

/// <summary>Where the program keeps its data and finds its assets.</summary>
public static class DesktopPaths
{
    /// <summary>--data-dir, else $XDG_DATA_HOME/tavelin, else ~/.local/share/tavelin.</summary>
    public static string DataDirectory(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tavelin");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tavelin");
    }

    /// <summary>--assets, else the first folder named assets with a Resources folder above the program.</summary>
    public static string? AssetsDirectory(string? option, string startDirectory)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Directory.Exists(option) ? Path.GetFullPath(option) : null;
        for (var d = new DirectoryInfo(startDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        return null;
    }
}
