using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>
/// A family's first ten minutes in the real program with its in-process server: the agreement, home, study
/// order and shelf, signing up with the SMS code, signing in, then 小 through Recognize, Read (no microphone),
/// Write (every stroke traced along its stroke data) and the pirate exam, the reward page and the finish panel.
/// </summary>
public class WalkThroughTests
{
    private const string Phone = "13912340001";
    private const string FailedPage = "页面加载失败";

    [WindowedFact]
    public void A_family_signs_up_and_learns_xiao_through_every_step()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var script = dir.File("walk.txt");
        File.WriteAllText(script, Script(dir));

        // The in-process server shows its SMS code in the window, where the script reads it like a parent would.
        using var run = DesktopProcess.Start(["--data-dir", data, "--size", "1920x1080", "--script", script,
            "--text-log", dir.File("texts.txt")]);
        Assert.True(run.Process.WaitForExit(300_000), "the walk did not end");
        Assert.True(run.Process.ExitCode == 0, run.StandardError());

        var screens = new (string Shot, string[] Texts)[]
        {
            ("01-agreement", ["用户协议与隐私政策", "同意", "《儿童隐私保护》"]),
            ("02-home", ["开始学习", "看绘本"]),
            ("03-order", ["请选择识字顺序", "确定"]),
            ("04-shelf", ["第1册"]),
            ("05-login", ["家长登录", "注册新账号"]),
            ("06-register", ["注册新账号", Phone, "*********"]),
            ("07-login-filled", ["家长登录", Phone]),
            ("08-home-signed-in", ["开始学习"]),
            ("09-board", ["第1册", "小", "少"]),
            ("10-recognize", ["小"]),
            ("11-read", ["小", "xiǎo"]),
            // The Write step draws 小 from its stroke outlines, not as text: the score badge shows the two steps before it.
            ("12-write", ["2"]),
            ("13-write-traced", []),
            ("14-exam", ["xiǎo", "1/4", "小"]),
            ("15-reward", ["在浏览器中打开"]),
            ("16-finish", ["任务完成", "回书本", "下一个字"]),
        };
        foreach (var (shot, texts) in screens) AssertScreen(dir, shot, texts);
        // the reward page is the account's own: it loaded, after the step's uploads, with the new score
        var reward = File.ReadAllLines(dir.File("15-reward.texts.txt"));
        Assert.Contains(reward, t => t.Contains('4', StringComparison.Ordinal) && t.Contains('分', StringComparison.Ordinal));

        using var state = JsonDocument.Parse(File.ReadAllText(dir.File("state.json")));
        var root = state.RootElement;
        Assert.Contains("小", root.GetProperty("learned").EnumerateArray().Select(e => e.GetString()));
        Assert.True(root.GetProperty("IsLoginSucess").GetBoolean(), root.ToString());
        Assert.Equal(4, root.GetProperty("UserScore").GetInt32());
    }

    private static string Script(TempFolder dir)
    {
        string Shot(string name) => $"shot {dir.File(name + ".png")}";
        var s = new StringBuilder();
        s.AppendLine($"""
            frames 10
            {Shot("01-agreement")}
            tap ButtonConfirm
            wait-scene SceneMain 30
            frames 20
            {Shot("02-home")}
            tap ButtonEnter
            wait-scene SceneOrder 15
            frames 20
            {Shot("03-order")}
            tap ButtonConfirm
            wait-scene SceneSelect 15
            frames 20
            {Shot("04-shelf")}
            tap ButtonUserCenterClick
            tap-text 10 确定
            wait-scene SceneAccountLogin 15
            frames 10
            {Shot("05-login")}
            tap ButtonRegisterNewAccountIcon
            wait-scene SceneAccountRegister 15
            tap InputFieldPhoneNumber
            type {Phone}
            tap ButtonSendVerificationCode
            tap InputFieldVerificationCode
            type-match 30 短信验证码：(\d{"{6}"})
            tap InputFieldPassword
            type panda2024
            tap ToggleCheck
            frames 5
            {Shot("06-register")}
            tap ButtonRegister
            tap-text 20 确定
            wait-scene SceneAccountLogin 15
            frames 5
            {Shot("07-login-filled")}
            tap ToggleCheck
            tap ButtonLogin
            wait-scene SceneMain 30
            frames 20
            {Shot("08-home-signed-in")}
            tap ButtonEnter
            wait-scene SceneSelect 15
            tap ButtonBook001
            wait-scene SceneHundredCharacters 15
            frames 30
            {Shot("09-board")}
            tap Cell0000
            wait-scene SceneRecognize 15
            wait-visible ButtonName 30
            {Shot("10-recognize")}
            wait-scene SceneRead 60
            frames 60
            {Shot("11-read")}
            wait-scene SceneWrite 90
            wait-visible Canvas/draw/hand 30
            frames 30
            {Shot("12-write")}
            """);
        foreach (var stroke in StrokesOfXiao()) s.AppendLine("trace Canvas/draw " + stroke).AppendLine("frames 10");
        s.AppendLine($"""
            frames 5
            {Shot("13-write-traced")}
            wait-scene SceneExamDestroyPirates 60
            wait-text 30 1/4
            wait 14
            {Shot("14-exam")}
            tap-text 10 小
            """);
        // a tap while the next ships sail in is not taken, so each answer waits for them
        for (var n = 2; n <= 4; n++) s.AppendLine($"wait-text 20 {n}/4").AppendLine("wait 4").AppendLine("tap-text 10 小");
        s.AppendLine($"""
            wait-visible VideoWeb/PanelMain 30
            wait-text 60 我的积分 4 分
            {Shot("15-reward")}
            tap VideoWeb/PanelMain/ButtonClose
            wait-visible ButtonMainPage 30
            frames 30
            {Shot("16-finish")}
            state {dir.File("state.json")}
            quit
            """);
        return s.ToString();
    }

    /// <summary>
    /// Each stroke of 小 as a pointer path over the 640-unit tracing surface: its stroke data (centred, y up)
    /// moved to the surface's top-left and filled in every 8 units, as a finger moves.
    /// </summary>
    private static IEnumerable<string> StrokesOfXiao()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(StrokeDataFile(1)));
        var points = doc.RootElement.GetProperty("vectorSize").EnumerateArray()
            .Select(p => (X: 320 + p.GetProperty("x").GetSingle(), Y: 320 - p.GetProperty("y").GetSingle())).ToList();
        var start = 0;
        foreach (var count in doc.RootElement.GetProperty("arraySize").EnumerateArray().Select(e => e.GetInt32()))
        {
            var stroke = points.GetRange(start, count);
            start += count;
            var path = new List<(float X, float Y)> { stroke[0] };
            for (var i = 1; i < stroke.Count; i++)
            {
                var (a, b) = (stroke[i - 1], stroke[i]);
                var pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y)) / 8));
                for (var k = 1; k <= pieces; k++) path.Add((a.X + (b.X - a.X) * k / pieces, a.Y + (b.Y - a.Y) * k / pieces));
            }
            yield return string.Join(' ', path.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0} {p.Y:0.0}")));
        }
    }

    private static string StrokeDataFile(int id)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "assets", "Resources", "HandwrittenData", id + ".json");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("no stroke data above the test folder", id + ".json");
    }

    /// <summary>A drawn screen with the expected texts, and never a page that failed to load.</summary>
    private static void AssertScreen(TempFolder dir, string name, string[] texts)
    {
        using (var bitmap = SKBitmap.Decode(dir.File(name + ".png")))
        {
            Assert.True(bitmap != null, $"no screenshot {name}.png");
            Assert.Equal((1920, 1080), (bitmap.Width, bitmap.Height));
        }
        var drawn = File.ReadAllText(dir.File(name + ".texts.txt"));
        foreach (var t in texts) Assert.True(drawn.Contains(t, StringComparison.Ordinal), $"{name}: \"{t}\" not drawn; texts:\n{drawn}");
        Assert.False(drawn.Contains(FailedPage, StringComparison.Ordinal), $"{name}: {FailedPage}\n{drawn}");
    }
}
