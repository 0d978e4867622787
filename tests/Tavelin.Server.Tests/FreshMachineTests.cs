using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Text.Json;
using Tavelin.Engine.Content;
using Tavelin.Engine.Services;

namespace Tavelin.Server.Tests;

/// <summary>The standalone server on a machine that has nothing but the .NET SDK.</summary>
public sealed class FreshMachineTests
{
    private const string Prefix = "/Download/AssetBundles/Tavelin/201/Android/";

    [Fact]
    public async Task With_only_dotnet_on_the_path_every_book_and_picture_book_is_served_whole()
    {
        var data = Directory.CreateTempSubdirectory("tavelin-fresh-").FullName;
        // PATH holds dotnet and nothing else: no espeak-ng, oggenc, ffmpeg, npm.
        var bin = Directory.CreateDirectory(Path.Combine(data, "bin")).FullName;
        var dotnet = Process.GetCurrentProcess().MainModule!.FileName;
        File.CreateSymbolicLink(Path.Combine(bin, "dotnet"), Path.GetFileName(dotnet) == "dotnet" ? dotnet : "/usr/bin/dotnet");
        var start = new ProcessStartInfo(Path.Combine(bin, "dotnet")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavelin.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(data, "server") })
            start.ArgumentList.Add(arg);
        start.Environment["PATH"] = bin;
        start.Environment["TAVELIN_SIGN_KEY"] = TestServer.SignKey;
        using var process = Process.Start(start)!;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Each package is built on request: seconds on a quiet machine, minutes on a loaded one.
            using var http = new HttpClient { BaseAddress = await TestServer.ListeningAddressAsync(process, log), Timeout = TimeSpan.FromMinutes(5) };
            for (var tries = 0; ; tries++)
            {
                try
                {
                    if (await http.GetStringAsync("/health") == "ok") break;
                }
                catch (HttpRequestException) when (tries < 150 && !process.HasExited)
                {
                    await Task.Delay(200);
                }
            }
            foreach (var name in new[] { "characterinfo013.ab", "picturebook002.ab" })
            {
                using var response = await http.GetAsync(Prefix + name);
                Assert.True(response.StatusCode == HttpStatusCode.OK, $"{name}: {response.StatusCode}\n{string.Join("\n", log)}");
                var path = Path.Combine(data, name);
                await File.WriteAllBytesAsync(path, await response.Content.ReadAsByteArrayAsync());
                Assert.Equal(response.Content.Headers.ContentLength, new FileInfo(path).Length);
                AssertEveryAssetLoads(path, name);
            }
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    /// <summary>Opens the package as the application does and loads every asset its manifest lists.</summary>
    private static void AssertEveryAssetLoads(string path, string name)
    {
        var log = new MemoryLog();
        using var package = AssetPackage.Open(path, log);
        Assert.True(package != null, string.Join("\n", log.Lines));
        using var zip = ZipFile.OpenRead(path);
        using var manifest = JsonDocument.Parse(zip.GetEntry("manifest.json")!.Open());
        var assets = manifest.RootElement.GetProperty("assets").EnumerateArray().ToList();
        Assert.True(assets.Count > (name.StartsWith("character") ? 1000 : 5), $"{name} lists {assets.Count} assets");
        var failed = new List<string>();
        foreach (var asset in assets)
        {
            var assetName = asset.GetProperty("name").GetString()!;
            object? loaded = asset.GetProperty("kind").GetString() switch
            {
                "picture" => package.LoadPicture(assetName),
                "sound" => package.LoadClip(assetName),
                "bytes" => package.LoadBytes(assetName),
                _ => package.LoadText(assetName),
            };
            if (loaded == null) failed.Add(assetName);
        }
        Assert.Empty(failed);
        Assert.Empty(log.Errors);
    }
}
