/*
 * Locates assets, downloads and the source font, trying environment variables before the file
 * system. The asset folders derive from RepositoryRoot through Assets, and Cache falls back to a
 * folder below the same root. Values are worked out again on each read, so a changed variable or
 * current directory takes effect at once. Nothing here creates a folder; callers do that before
 * writing.
 */
namespace Tavelin.Content.Packages;

/// <summary>Where the repository's assets and the download cache are.</summary>
public static class ContentPaths
{
    /// <summary>The repository root: TAVELIN_REPO when set, else the nearest folder upwards holding Directory.Packages.props.</summary>
    public static string RepositoryRoot
    {
        get
        {
            // A configured root is returned as given, without a check that it exists.
            var configured = Environment.GetEnvironmentVariable("TAVELIN_REPO");
            if (!string.IsNullOrEmpty(configured))
                return configured;
            // The current directory goes first, so a checkout the user stands in wins over the one
            // the program was started from.
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            {
                // Both the props file and an assets folder must be present; the climb ends when
                // the drive root has no parent.
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                        return dir.FullName;
            }
            // Last resort when neither climb finds a root.
            return Environment.CurrentDirectory;
        }
    }

    public static string Assets => Path.Combine(RepositoryRoot, "assets");
    public static string Resources => Path.Combine(Assets, "Resources");
    public static string ShippedPackages => Path.Combine(Assets, "Packages");
    public static string Catalogue => Path.Combine(Resources, "ConfigData", "AllCharacterInfoAsset.json");
    public static string HandwrittenData => Path.Combine(Resources, "HandwrittenData");
    public static string Fonts => Path.Combine(Assets, "Fonts");

    /// <summary>Raw downloads (npm packages of stroke data); TAVELIN_CONTENT_CACHE overrides.</summary>
    public static string Cache
    {
        get
        {
            var configured = Environment.GetEnvironmentVariable("TAVELIN_CONTENT_CACHE");
            return string.IsNullOrEmpty(configured) ? Path.Combine(RepositoryRoot, "content", "cache") : configured;
        }
    }

    /// <summary>The Kai-style source font: TAVELIN_KAI_FONT, else Debian's fonts-lxgw-wenkai.</summary>
    public static string SourceKaiFont
    {
        get
        {
            var configured = Environment.GetEnvironmentVariable("TAVELIN_KAI_FONT");
            if (!string.IsNullOrEmpty(configured))
                return configured;
            // The first existing file wins; the order matters only when both are installed.
            foreach (var candidate in new[]
            {
                "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf",
                "/usr/share/fonts/truetype/lxgw/LXGWWenKai-Regular.ttf",
            })
                if (File.Exists(candidate))
                    return candidate;
            throw new Media.ToolMissingException("LXGW WenKai font", "Install it with: apt-get install fonts-lxgw-wenkai (or set TAVELIN_KAI_FONT)");
        }
    }
}
