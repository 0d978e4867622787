/*
 * Drives the built program through DesktopProcess with command-line options and short scripts,
 * then checks exit codes, console output, screenshots and the texts it drew. Each test works in
 * its own TempFolder, and runs that must not influence each other get separate data folders inside
 * it. The parent gate test depends on seeding: ReadQuestion runs the program once to learn the
 * question, and later runs with the same seed answer it. Exit code 0 means that the run or script
 * finished, and 2 that a script step failed or the options were refused.
 */
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>The real program in a real window (Xvfb when there is no display).</summary>
public class WindowedRunTests
{
    [WindowedFact]
    public void First_screen_screenshot_shows_a_drawn_chinese_screen_with_no_sound_device()
    {
        using var dir = new TempFolder();
        // The text stops where the value of SignKey should stand, so it is not valid JSON.
        File.WriteAllText(dir.File("settings.json"), "{\"ServerUrl\": \"http://127.0.0.1:1\", \"SignKey\": ");
        var r = DesktopProcess.Run(["--data-dir", dir.File("data"), "--settings", dir.File("settings.json"),
            "--screenshot", dir.File("first.png"), "--frames", "20", "--text-log", dir.File("texts.txt")]);

        Assert.True(r.ExitCode == 0, r.StandardError);
        using var bitmap = SKBitmap.Decode(dir.File("first.png"));
        Assert.NotNull(bitmap);
        Assert.Equal((TavelinGame.DefaultWidth, TavelinGame.DefaultHeight), (bitmap.Width, bitmap.Height));
        // Samples every third pixel in both directions, about a ninth of the picture. A blank or
        // evenly filled window gives only a few distinct colours, far below the 200 demanded.
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 3)
            for (var x = 0; x < bitmap.Width; x += 3)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the window looks blank");

        var texts = File.ReadAllText(dir.File("texts.txt"));
        // One Chinese character among the logged texts is enough; the wording is left open.
        Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", texts);
        // a damaged settings file is reported and the program still runs on defaults
        Assert.Contains("is damaged", r.StandardError);
        Assert.True(File.Exists(dir.File("data/settings.db")));
        Assert.True(File.Exists(dir.File("data/logs/tavelin.log")));
    }

    [WindowedFact]
    public void Parent_gate_is_answered_by_script_with_a_seeded_question()
    {
        using var dir = new TempFolder();
        // The question is drawn at run time, so one run reads it first. The second reading uses a
        // fresh data folder and must agree, because the answers below rely on seed 11 repeating
        // the question.
        var (a, b) = ReadQuestion(dir, seed: 11);
        // With 2 to 4 times 5 to 9 the product lies between 10 and 36, so the answer has two
        // digits and takes two taps.
        Assert.InRange(a, 2, 4);
        Assert.InRange(b, 5, 9);
        Assert.Equal((a, b), ReadQuestion(dir, seed: 11));

        var product = a * b;
        // Digit buttons are named with three places: for 3 × 7 = 21 the script taps Button002,
        // then Button001.
        var right = Script(dir, "right.txt", $"frames 3\ntap Button{product / 10:000}\ntap Button{product % 10:000}\nwait-scene SceneTimeout 5\nquit");
        var ok = DesktopProcess.Run(["--first-scene", "ScenePassword", "--data-dir", dir.File("data-right"), "--seed", "11", "--script", right]);
        Assert.True(ok.ExitCode == 0, ok.StandardError);

        // One less than the product is wrong but still has two digits, as 21 gives 20. Only 10
        // would drop to 9, so 11 is used there.
        var wrongAnswer = product == 10 ? 11 : product - 1;
        var wrong = Script(dir, "wrong.txt", $"frames 3\ntap Button{wrongAnswer / 10:000}\ntap Button{wrongAnswer % 10:000}\nframes 3\nexpect-scene ScenePassword\nquit");
        var stays = DesktopProcess.Run(["--first-scene", "ScenePassword", "--data-dir", dir.File("data-wrong"), "--seed", "11", "--script", wrong]);
        Assert.True(stays.ExitCode == 0, stays.StandardError);

        var failing = Script(dir, "fail.txt", "frames 3\nexpect-scene SceneMain\nquit");
        var failed = DesktopProcess.Run(["--first-scene", "ScenePassword", "--data-dir", dir.File("data-fail"), "--script", failing]);
        Assert.Equal(2, failed.ExitCode);
        Assert.Contains("script line 2: expect-scene SceneMain: the open scene is ScenePassword", failed.StandardError);
    }

    [WindowedFact]
    public void Script_naming_a_missing_object_ends_with_exit_code_2()
    {
        using var dir = new TempFolder();
        var script = Script(dir, "missing.txt", "frames 2\ntap ButtonThatIsNotThere\nquit");
        var r = DesktopProcess.Run(["--first-scene", "ScenePassword", "--data-dir", dir.File("data"), "--script", script]);
        // The failed tap has to stop the script, since reaching the quit after it would end the
        // run with 0.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no visible object ButtonThatIsNotThere on ScenePassword", r.StandardError);
    }

    [WindowedFact]
    public void Stats_print_frame_costs_in_the_documented_format()
    {
        using var dir = new TempFolder();
        var r = DesktopProcess.Run(["--data-dir", dir.File("data"), "--frames", "60", "--stats"]);
        Assert.True(r.ExitCode == 0, r.StandardError);
        // The pattern is anchored at both ends, so any extra line on standard output fails it.
        // Carriage returns are removed first to let one pattern serve Windows too.
        Assert.Matches(new Regex(@"^frames 60\ncpu_ms_mean \d+\.\d{3}\ncpu_ms_p99 \d+\.\d{3}\nwall_ms_mean \d+\.\d{3}\n?$"), r.StandardOutput.Replace("\r", ""));
    }

    /// <summary>
    /// An ordinary theory, because bad options are refused before a window is needed and the cases
    /// can run without a display. They cover an unknown option, a missing value and a value that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--seed", "x")]
    public void Unknown_or_incomplete_options_print_one_usage_line_and_exit_2(params string[] args)
    {
        var r = DesktopProcess.Run(args, window: false);
        Assert.Equal(2, r.ExitCode);
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        var lines = r.StandardError.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("usage: Tavelin", lines[0]);
    }

    /// <summary>
    /// Opens the parent gate with the given seed and reads the two factors from the texts it drew.
    /// The fresh names for log, script and data folder keep a repeated call from reading an earlier
    /// run's question.
    /// </summary>
    private static (int A, int B) ReadQuestion(TempFolder dir, int seed)
    {
        var log = dir.File($"question-{Guid.NewGuid():N}.txt");
        var script = Script(dir, $"q-{Guid.NewGuid():N}.txt", $"frames 5\nshot {dir.File("q.png")}\nquit");
        var r = DesktopProcess.Run(["--first-scene", "ScenePassword", "--data-dir", dir.File($"data-{Guid.NewGuid():N}"), "--seed", seed.ToString(), "--script", script, "--text-log", log]);
        Assert.True(r.ExitCode == 0, r.StandardError);
        Assert.True(File.Exists(dir.File("q.png")));
        // Matches one digit on each side of the multiplication sign, as in 3 × 7 =.
        var m = Regex.Match(File.ReadAllText(log), @"(\d) × (\d) =");
        Assert.True(m.Success, "no question in the text log:\n" + File.ReadAllText(log));
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [WindowedFact]
    public void An_sms_code_of_the_hosted_server_appears_in_the_window_where_a_phone_would_receive_it()
    {
        using var dir = new TempFolder();
        // The type-match step waits for the message in the window and types the captured six
        // digits. The inner {"{6}"} is an interpolation that yields the literal {6} of the
        // pattern.
        var script = Script(dir, "code.txt", $"""
            frames 10
            tap ButtonPhone
            frames 5
            tap InputFieldPhoneNumber
            type 13800000001
            tap ButtonSendVerificationCode
            tap InputFieldVerificationCode
            type-match 30 短信验证码：(\d{"{6}"})
            shot {dir.File("code.png")}
            quit
            """);
        var r = DesktopProcess.Run(["--data-dir", dir.File("data"), "--first-scene", "SceneAccountRegister", "--script", script, "--text-log", dir.File("texts.txt")]);

        Assert.True(r.ExitCode == 0, r.StandardError);
        var code = Regex.Match(File.ReadAllText(dir.File("code.texts.txt")), "短信验证码：([0-9]{6})");
        Assert.True(code.Success, File.ReadAllText(dir.File("code.texts.txt")));
        // The code belongs in the window alone, so both console streams and the log file are
        // searched for it.
        Assert.DoesNotContain(code.Groups[1].Value, r.StandardOutput + r.StandardError + File.ReadAllText(dir.File("data/logs/tavelin.log")));
    }

    private static string Script(TempFolder dir, string name, string text)
    {
        var f = dir.File(name);
        File.WriteAllText(f, text);
        return f;
    }
}
