using System.Text.Json;
using SkiaSharp;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>A book the program does not ship, on a fresh data folder with the companion server hosted in the program.</summary>
public class LaterBookTests
{
    [WindowedFact]
    public void Book_three_downloads_from_the_hosted_server_and_its_first_character_is_recognised_with_picture_and_voice()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var catalogue = FindUp("assets/Resources/ConfigData/AllCharacterInfoAsset.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(catalogue));
        var records = doc.RootElement.GetProperty("MyCharacterList").EnumerateArray().ToList();
        // Books 1 and 2 skipped, so book 3 is open; only Recognize is on.
        using (var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"), new MemoryLog()))
        {
            store.SetString("_SkipCharacters", string.Concat(records.Take(200).Select(r => r.GetProperty("Name").GetString())));
            foreach (var step in new[] { "_SkipStepRead", "_SkipStepWrite", "_SkipStepExam", "_SkipStepReward" }) store.SetInt(step, 0);
            store.Save();
        }
        var first = records[200].GetProperty("Name").GetString()!;
        var script = dir.File("walk.txt");
        File.WriteAllText(script, $"""
            frames 10
            tap ButtonConfirm
            wait-scene SceneMain 30
            tap ButtonEnter
            wait-scene SceneOrder 15
            tap ButtonConfirm
            wait-scene SceneSelect 15
            frames 10
            tap ButtonBook003
            wait-scene SceneHundredCharacters 15
            frames 20
            tap Cell0240
            wait-visible Canvas/DownloadBlock 10
            wait-text 180 下载完成
            wait 3
            frames 40
            tap Cell0240
            wait-scene SceneRecognize 30
            wait-visible ButtonName 30
            wait 3
            shot {dir.File("recognize.png")}
            quit
            """);

        var r = DesktopProcess.Run(["--data-dir", data, "--size", "1920x1080", "--script", script, "--text-log", dir.File("texts.txt")], timeoutSeconds: 300);

        var log = File.ReadAllText(Path.Combine(data, "logs", "tavelin.log"));
        Assert.True(r.ExitCode == 0, r.StandardError + "\n" + log);
        var package = Directory.EnumerateFiles(data, "characterinfo003.ab", SearchOption.AllDirectories).ToList();
        Assert.Equal(2, package.Count); // the server's build and the program's download
        Assert.Equal(File.ReadAllBytes(package[0]), File.ReadAllBytes(package[1]));
        // A glyph, voice or animation that fails to load leaves an error line naming the package.
        Assert.DoesNotContain("characterinfo003", string.Join("\n", log.Split('\n').Where(l => l.Contains("[error]") || l.Contains("ERROR"))));
        // The name was said and the step went on to the phrase: the voices of the shared stream load.
        var drawn = File.ReadAllText(dir.File("recognize.texts.txt"));
        Assert.Contains(first, drawn);
        Assert.Contains(records[200].GetProperty("Phrase").GetString()!, drawn);
        using var bitmap = SKBitmap.Decode(dir.File("recognize.png"));
        Assert.Equal((1920, 1080), (bitmap.Width, bitmap.Height));
    }

    private static string FindUp(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException(relative);
    }
}
