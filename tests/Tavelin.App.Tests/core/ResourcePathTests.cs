/*
 * Scans the application's source text for quoted resource paths and fails when one of them
 * resolves to no file under the resource folder. The source is read at run time, so the test has
 * to run from a build output inside the repository.
 */
using System.Text.RegularExpressions;
using Tavelin.Engine.Content;
using Tavelin.Engine.Services;

namespace Tavelin.App.Tests.core;

public partial class ResourcePathTests
{
    private static readonly string[] Extensions = { ".ogg", ".wav", ".svg", ".png", ".jpg", ".json", ".txt" };

    // A literal followed by "+" is a prefix completed at run time (numbered pictures and lists).
    [GeneratedRegex("\"((?:Sounds|UI|Pictures|ConfigData|HandwrittenData)/[A-Za-z0-9_/]+)\"(?!\\s*\\+)")]
    private static partial Regex ResourceLiteral();

    /// <summary>
    /// Walks up from the test binaries until a directory holds the solution file, so the depth of
    /// the output folder does not matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavelin.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Every_resource_path_named_in_the_application_code_has_a_file()
    {
        var root = RepositoryRoot();
        var resources = new ResourceLibrary(Path.Combine(root, "assets", "Resources"), new MemoryLog());
        // Sources under obj are build products and are left out. Distinct compares path and file
        // together, so a missing path is reported for each file that names it.
        var named = Directory.EnumerateFiles(Path.Combine(root, "src", "Tavelin.App"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => ResourceLiteral().Matches(File.ReadAllText(f)).Select(m => (Path: m.Groups[1].Value, File: Path.GetFileName(f))))
            .Distinct()
            .ToList();
        Assert.True(named.Count > 40, $"only {named.Count} resource paths found: the scan is broken");
        // A literal ending in a slash names a folder, which has no file to resolve.
        var missing = named.Where(n => !n.Path.EndsWith('/') && resources.Resolve(n.Path, Extensions) == null).Select(n => $"{n.Path} ({n.File})").ToList();
        Assert.True(missing.Count == 0, "resources without a file:\n" + string.Join("\n", missing));
    }
}
