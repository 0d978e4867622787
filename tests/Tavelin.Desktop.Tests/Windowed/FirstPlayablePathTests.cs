using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>
/// A child's first character in the real program: agreement, copies and server sequence against the local
/// companion server, home, study order, shelf, board and the Recognize step to its finish panel.
/// </summary>
public class FirstPlayablePathTests
{
    [WindowedFact]
    public void First_character_is_learned_through_every_screen_with_only_recognize_enabled()
    {
        using var dir = new TempFolder();
        // The folder is chosen before the run so that settings can be written into it for the
        // program to find when it starts.
        var data = dir.File("data");
        // only Recognize: Read, Write and the exam are off, and no reward page comes between
        SeedUserSettings(data, new() { ["_SkipStepRead"] = 0, ["_SkipStepWrite"] = 0, ["_SkipStepExam"] = 0, ["_SkipStepReward"] = 0 });
        // The steps follow the order in which the screens open, and a few frames pass before most
        // shots so that the new screen is drawn. A failed step, such as a tap on an object that is
        // not there, ends the program with exit code 2, so the exit code covers the whole route.
        var script = Script(dir, "walk.txt", $"""
            frames 10
            shot {dir.File("agreement.png")}
            tap ButtonConfirm
            wait-scene SceneMain 30
            frames 20
            shot {dir.File("home.png")}
            tap ButtonEnter
            wait-scene SceneOrder 15
            frames 20
            shot {dir.File("order.png")}
            tap ButtonConfirm
            wait-scene SceneSelect 15
            frames 20
            shot {dir.File("shelf.png")}
            tap ButtonBook001
            wait-scene SceneHundredCharacters 15
            frames 30
            shot {dir.File("board.png")}
            tap Cell0000
            wait-scene SceneRecognize 15
            wait-visible ButtonName 30
            shot {dir.File("recognize.png")}
            wait-visible ButtonMainPage 60
            frames 10
            shot {dir.File("finish.png")}
            state {dir.File("state.json")}
            quit
            """);

        // No --server is given, so the program hosts its companion server itself.
        var r = DesktopProcess.Run(["--data-dir", data, "--script", script, "--text-log", dir.File("texts.txt")], timeoutSeconds: 120);

        // The exit code comes first, with the program's error output as the message, because a run
        // that stopped early leaves later files missing.
        Assert.True(r.ExitCode == 0, r.StandardError);
        AssertScreen(dir, "agreement", "同意", "用户协议与隐私政策");
        AssertScreen(dir, "home", "开始学习");
        AssertScreen(dir, "order", "请选择识字顺序");
        AssertScreen(dir, "shelf", "第1册");
        AssertScreen(dir, "board", "第1册", "小");
        AssertScreen(dir, "recognize", "小");
        AssertScreen(dir, "finish", "任务完成", "小");
        // the shipped packages were copied on the run that agreed
        Assert.Single(Directory.EnumerateFiles(data, "characterinfo001.ab", SearchOption.AllDirectories));
        Assert.Single(Directory.EnumerateFiles(data, "characterinfo002.ab", SearchOption.AllDirectories));

        using var state = JsonDocument.Parse(File.ReadAllText(dir.File("state.json")));
        var root = state.RootElement;
        // The state is written after the finish panel has appeared, so the learned character and
        // the score are those at the end of the lesson.
        Assert.Contains("小", root.GetProperty("learned").EnumerateArray().Select(e => e.GetString()));
        Assert.True(root.GetProperty("UserScore").GetInt32() > 0, root.ToString());
        // The finish panel belongs to the Recognize scene, so the scene name has not changed.
        Assert.Equal("SceneRecognize", root.GetProperty("scene").GetString());
    }

    [WindowedFact]
    public void Board_frames_at_1920x1080_stay_within_generous_bounds_against_an_empty_screen()
    {
        using var dir = new TempFolder();
        var empty = MeasureFrames(dir, "SceneEmpty");
        var board = MeasureFrames(dir, "SceneHundredCharacters");

        using (var bitmap = SKBitmap.Decode(dir.File("SceneHundredCharacters.png")))
            Assert.Equal((1920, 1080), (bitmap.Width, bitmap.Height));
        AssertScreen(dir, "SceneHundredCharacters", "第1册", "小");

        // only the frames after stats-reset are counted; the strict targets are measured on a quiet machine
        Assert.Equal(300, board.Frames);
        Assert.Equal(300, empty.Frames);
        Assert.True(board.CpuMean < 8, $"board cpu_ms_mean {board.CpuMean} (empty {empty.CpuMean})");
        Assert.True(board.CpuP99 < 30, $"board cpu_ms_p99 {board.CpuP99} (empty {empty.CpuP99})");
        // Wall time includes the software renderer's threads, which a loaded machine slows for every screen alike:
        // past the fixed bound, the board may cost a few times what the empty screen cost in the same conditions.
        Assert.True(board.WallMean < Math.Max(50, 4 * empty.WallMean), $"board wall_ms_mean {board.WallMean} (empty {empty.WallMean})");
    }

    /// <summary>
    /// The costs are in milliseconds, and Frames is the number the program itself reports.
    /// </summary>
    private sealed record FrameCosts(int Frames, double CpuMean, double CpuP99, double WallMean);

    private static FrameCosts MeasureFrames(TempFolder dir, string scene)
    {
        // the first frames rasterise the pictures and glyphs; the counters start after them
        var script = Script(dir, scene + ".txt", $"frames 60\nshot {dir.File(scene + ".png")}\nstats-reset\nframes 300\nquit");
        // Naming a server keeps the program from hosting its own, whose work could otherwise weigh
        // on the figures. Each scene gets its own data folder.
        var r = DesktopProcess.Run(["--data-dir", dir.File("data-" + scene), "--server", "http://127.0.0.1:9", "--size", "1920x1080",
            "--first-scene", scene, "--stats", "--script", script, "--text-log", dir.File(scene + "-texts.txt")]);
        Assert.True(r.ExitCode == 0, r.StandardError);
        // The program prints each figure on its own line, and \s+ also matches the line breaks
        // between them.
        var m = Regex.Match(r.StandardOutput, @"frames (\d+)\s+cpu_ms_mean ([\d.]+)\s+cpu_ms_p99 ([\d.]+)\s+wall_ms_mean ([\d.]+)");
        Assert.True(m.Success, "no statistics in:\n" + r.StandardOutput);
        // The figures have a decimal point; under a culture with a decimal comma, 1.250 could be
        // read as 1250.
        double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new FrameCosts(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), D(2), D(3), D(4));
    }

    /// <summary>The screenshot is a drawn picture, not a blank window, and the texts drawn with it include the expected ones.</summary>
    private static void AssertScreen(TempFolder dir, string name, params string[] texts)
    {
        using var bitmap = SKBitmap.Decode(dir.File(name + ".png"));
        Assert.True(bitmap != null, $"no screenshot {name}.png");
        // Every third pixel each way is enough: 1920x1080 gives 640 x 360 = 230400 samples. A
        // blank window has very few colours.
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 3)
            for (var x = 0; x < bitmap.Width; x += 3)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 150, $"{name}: only {colours.Count} colours, the window looks blank");
        // Each shot has its own text file, home.texts.txt beside home.png, so text from another
        // screen cannot satisfy the check.
        var drawn = File.ReadAllText(dir.File(name + ".texts.txt"));
        foreach (var t in texts) Assert.True(drawn.Contains(t, StringComparison.Ordinal), $"{name}: \"{t}\" not drawn; texts:\n{drawn}");
    }

    /// <summary>
    /// Writes to settings.db in the data folder, the file the program uses, so it has to run before
    /// the program starts. The store is disposed on return, before the program opens the same file.
    /// </summary>
    private static void SeedUserSettings(string dataDirectory, Dictionary<string, int> values)
    {
        using var store = new SqliteSettingsStore(Path.Combine(dataDirectory, "settings.db"), new MemoryLog());
        foreach (var (key, value) in values) store.SetInt(key, value);
        store.Save();
    }

    private static string Script(TempFolder dir, string name, string text)
    {
        var f = dir.File(name);
        File.WriteAllText(f, text);
        return f;
    }
}
