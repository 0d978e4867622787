/*
 * Tests the package commands at two levels: name checks call PackageCommands and PackageName
 * directly, while exit codes, a missing voice program and a real build go through RunTool, which
 * starts the tool as a separate process. Builds write into temporary directories, so each test can
 * also check what was left behind. The build test then feeds its package to inspect.
 */
using System.Diagnostics;
using Tavelin.Content.Packages;

namespace Tavelin.Content.Tests.Packages;

public class PackageCommandTests
{
    /// <summary>
    /// A null path lets the tool inherit PATH; any other value replaces it for the child process
    /// only.
    /// </summary>
    static (int Code, string Output, string Error) RunTool(string? path, params string[] args)
    {
        // The host is located by full path before PATH is replaced, otherwise the test with an
        // empty PATH could not start the tool at all. The search splits on a colon, as Unix does.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
            dotnet = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "dotnet")).First(File.Exists);
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(PackageCommands).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (path != null) info.Environment["PATH"] = path;
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting first could hang, since a child
        // blocks once a pipe it writes to is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Numbers must have three digits and lie in range: 014 and picturebook003 are just past the
    /// last ones. Case matters, and paths or a trailing newline make the name invalid.
    /// </summary>
    [Theory]
    [InlineData("characterinfo014.ab")]
    [InlineData("characterinfo000.ab")]
    [InlineData("characterinfo1.ab")]
    [InlineData("picturebook003.ab")]
    [InlineData("../characterinfo001.ab")]
    [InlineData("characterinfo001.ab/../../x")]
    [InlineData("CHARACTERINFO001.AB")]
    [InlineData("characterinfo001.ab\n")]
    public void Package_rejects_names_outside_the_package_families(string name)
    {
        using var output = new TempDirectory();
        var error = new StringWriter();
        // Exit code 2 marks a bad name, and the output directory must stay untouched.
        Assert.Equal(2, PackageCommands.Run(["package", name, "--out", output.Path], TextWriter.Null, error));
        Assert.Contains("not a package name", error.ToString());
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
    }

    [Theory]
    [InlineData("characterinfo001.ab", false, 1)]
    [InlineData("characterinfo013.ab", false, 13)]
    [InlineData("picturebook002.ab", true, 2)]
    public void Package_names_of_both_families_are_accepted(string name, bool pictureBook, int number)
    {
        var parsed = PackageName.Parse(name);
        Assert.Equal((pictureBook, number), (parsed!.IsPictureBook, parsed.Number));
    }

    [Fact]
    public void Tool_process_exits_non_zero_for_a_bad_name_and_for_a_missing_voice_program()
    {
        using var output = new TempDirectory();
        var bad = RunTool(null, "package", "characterinfo099.ab", "--out", output.Path);
        Assert.Equal(2, bad.Code);
        Assert.Contains("characterinfo099.ab", bad.Error);

        // With an empty PATH the speech synthesiser cannot be found; the tool says so and writes nothing.
        using var emptyPath = new TempDirectory();
        // The name is valid here, so the run gets past the name check and fails on the speech
        // program.
        var missing = RunTool(emptyPath.Path, "package", "picturebook001.ab", "--out", output.Path);
        Assert.NotEqual(0, missing.Code);
        Assert.Contains("espeak-ng", missing.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
    }

    [Fact]
    public void Package_builds_a_picture_book_that_inspect_lists()
    {
        using var output = new TempDirectory();
        // This build needs the inherited PATH, through which espeak-ng is found.
        var built = RunTool(null, "package", "picturebook002.ab", "--out", output.Path);
        Assert.True(built.Code == 0, built.Error);
        // Exactly one entry may remain, so a leftover temporary file fails the test.
        Assert.Equal(["picturebook002.ab"], Directory.EnumerateFileSystemEntries(output.Path).Select(Path.GetFileName));
        var listed = RunTool(null, "inspect", Path.Combine(output.Path, "picturebook002.ab"));
        Assert.Equal(0, listed.Code);
        // Inspect prints tab-separated columns, beginning with name and kind.
        Assert.Contains("10001_003_Picture\tpicture\t", listed.Output);
        Assert.Contains("10001_001_Sound\tsound\t", listed.Output);
    }
}
