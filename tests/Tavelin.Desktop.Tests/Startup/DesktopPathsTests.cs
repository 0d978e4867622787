/*
 * Checks how DesktopPaths chooses the data folder and finds the assets folder. The environment
 * comes in as a lookup function, so the cases neither read nor change the real one.
 */
using Tavelin.Desktop.Startup;
using Tavelin.Desktop.Tests.Windowed;

namespace Tavelin.Desktop.Tests.Startup;

public class DesktopPathsTests
{
    /// <summary>
    /// A relative XDG_DATA_HOME is ignored, as the XDG rules ask, and the path under HOME is used.
    /// The option is taken as it stands, without tavelin added.
    /// </summary>
    [Theory]
    [InlineData("/opt/d", "/x", "/h", "/opt/d")]
    [InlineData(null, "/x", "/h", "/x/tavelin")]
    [InlineData(null, "relative", "/h", "/h/.local/share/tavelin")]
    [InlineData(null, null, "/h", "/h/.local/share/tavelin")]
    public void Data_directory_follows_option_then_xdg_then_home(string? option, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DesktopPaths.DataDirectory(option, n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Assets_are_found_above_the_program_or_where_the_option_says()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("assets/Resources"));
        var deep = Directory.CreateDirectory(dir.File("bin/Debug/net10.0")).FullName;
        Assert.Equal(dir.File("assets"), DesktopPaths.AssetsDirectory(null, deep));
        Assert.Equal(dir.File("bin"), DesktopPaths.AssetsDirectory(dir.File("bin"), deep));
        // A missing folder in the option gives null, although the search upwards would have found
        // assets.
        Assert.Null(DesktopPaths.AssetsDirectory(dir.File("missing"), deep));
    }
}
