using System.Net;

namespace Tavelin.Server.Tests;

public sealed class DownloadTests
{
    private const string Prefix = "/Download/AssetBundles/Tavelin/201/Android/";

    [Fact]
    public async Task A_shipped_package_is_served_whole_with_its_length()
    {
        await using var server = await TestServer.StartAsync(false);
        // The multiplication wraps into a byte, so index 9 gives 279 and is stored as 23. The
        // varied pattern makes shifted or swapped data visible, and the length check catches a
        // truncated body.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(Path.Combine(server.Options.AssetsDirectory!, "characterinfo001.ab"), bytes);

        using var response = await server.Http.GetAsync(Prefix + "characterinfo001.ab");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers numbers outside the accepted range, files that are not packages, and a name that
    /// differs from a valid one only in case. The slashes are sent as %2F so that the client does
    /// not resolve the ".." parts itself and the server has to refuse them.
    /// </summary>
    [Theory]
    [InlineData("characterinfo014.ab")]
    [InlineData("characterinfo000.ab")]
    [InlineData("picturebook003.ab")]
    [InlineData("tavelin.db")]
    [InlineData("..%2Ftavelin.db")]
    [InlineData("..%2F..%2Fclient-config.json")]
    [InlineData("CHARACTERINFO001.AB")]
    public async Task Other_names_are_not_found(string name)
    {
        await using var server = await TestServer.StartAsync(false);
        using var response = await server.Http.GetAsync(Prefix + name);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_failing_content_tool_gives_503_and_leaves_no_file()
    {
        // The tool receives the file name as its second argument and the output directory as its
        // fourth. This script writes part of the file before it fails, so the test can tell
        // whether a half-made package is left behind.
        var tool = Script("printf partial > \"$4/$2\"; echo 'espeak-ng not found' >&2; exit 3");
        await using var server = await TestServer.StartAsync(false, o =>
        {
            // The default command is cleared first, as adding to it would only append arguments.
            // Running the script through /bin/sh means it needs no execute permission.
            o.ContentToolCommand.Clear();
            o.ContentToolCommand.Add("/bin/sh");
            o.ContentToolCommand.Add(tool);
        });

        using var response = await server.Http.GetAsync(Prefix + "characterinfo005.ab");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        // GetFiles throws if the directory is missing, so the packages folder must exist and be
        // empty even after a failed build.
        Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDirectory, "packages"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Concurrent_requests_for_a_missing_package_share_one_build()
    {
        var data = Directory.CreateTempSubdirectory("tavelin-tool-").FullName;
        var runs = Path.Combine(data, "runs");
        // Each run appends a line to a file, which makes the number of lines the number of builds.
        // The one-second sleep keeps the first build busy while the other seven requests arrive.
        var tool = Script($"echo run >> '{runs}'; sleep 1; head -c 5000 /dev/urandom > \"$4/$2\"");
        await using var server = await TestServer.StartAsync(false, o =>
        {
            o.ContentToolCommand.Clear();
            o.ContentToolCommand.Add("/bin/sh");
            o.ContentToolCommand.Add(tool);
        });

        var responses = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.Http.GetAsync(Prefix + "picturebook002.ab")));
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.All(responses, r => Assert.Equal(5000, r.Content.Headers.ContentLength));
        Assert.Single(File.ReadAllLines(runs));
        // Built once, then served from the cache.
        using var later = await server.Http.GetAsync(Prefix + "picturebook002.ab");
        Assert.Equal(HttpStatusCode.OK, later.StatusCode);
        Assert.Single(File.ReadAllLines(runs));
    }

    [Fact]
    public async Task A_character_package_is_built_in_process_once_for_concurrent_requests_and_then_served_from_the_cache()
    {
        await using var server = await TestServer.StartAsync(false, o => o.ContentToolCommand.Clear());
        // The build takes seconds on a quiet machine and can take minutes on a loaded one: the waits allow for that.
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(5) };
        var responses = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => http.GetAsync(Prefix + "characterinfo012.ab")));
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        var bodies = await Task.WhenAll(responses.Select(r => r.Content.ReadAsByteArrayAsync()));
        Assert.All(bodies, b => Assert.Equal(bodies[0], b));
        Assert.InRange(bodies[0].Length, 1_000_000, 3_500_000);
        var cache = Path.Combine(server.DataDirectory, "packages");
        Assert.Equal(["characterinfo012.ab"], Directory.GetFileSystemEntries(cache).Select(Path.GetFileName));
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(cache, "characterinfo012.ab"));
        using var again = await server.Http.GetAsync(Prefix + "characterinfo012.ab");
        Assert.Equal(bodies[0], await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(cache, "characterinfo012.ab")));
    }

    private static string Script(string body)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tavelin-tool-").FullName, "tool.sh");
        File.WriteAllText(path, body + "\n");
        return path;
    }
}
