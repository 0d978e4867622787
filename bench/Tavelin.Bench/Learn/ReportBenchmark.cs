/*
 * Compares the cost of the learning report with that of the character board. Start builds two
 * applications with the same made-up study data, and Setup opens the report in one and the board
 * in the other, so a difference between their frames comes from the screen. Both are stepped
 * before timing, so the frame benchmarks see a settled screen, while OpenReport loads the scene
 * anew each time.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.App.learn.board;
using Tavelin.App.learn.report;
using Tavelin.App.shell;
using Tavelin.Engine.Host;
using Tavelin.Engine.Rendering;

namespace Tavelin.Bench.Learn;

/// <summary>
/// The learning report with every character learned over 90 days of study and 40 difficult characters:
/// opening it (figures and both charts), and one frame of it against one frame of book 1's board.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ReportBenchmark
{
    private HeadlessHost _report = null!;
    private HeadlessHost _board = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _report = Start();
        _board = Start();
        Open(_report, ScriptSceneReport.SceneName);
        _report.Step(60);
        Open(_board, ScriptSceneHundredCharacters.SceneName);
        _board.Step(60);
    }

    private static HeadlessHost Start()
    {
        // The fixed start time gives each run the same dates, and so the same learned days and
        // history.
        var headless = new HeadlessHost(new HeadlessOptions { LocalStart = new DateTime(2026, 6, 1, 19, 0, 0) });
        var host = headless.Host;
        TavelinApplication.Configure(host);
        TavelinApplication.Start(host);
        var data = VelkData.Instance(host);
        data.LoadCharacterInfo();
        var today = host.Clock.LocalNow.Date;
        var learned = new StringBuilder(VelkConfig.EmptyLearnedList);
        var difficult = new StringBuilder();
        var n = 0;
        foreach (var e in data.MyCharacterList)
        {
            // Integer division spreads the list evenly over 90 days, oldest first. With 1300
            // characters, n = 0 falls 89 days ago, n = 15 gives 15 * 90 / 1300 = 1 and so 88 days
            // ago, and n = 1299 falls on today.
            var day = today.AddDays(-(89 - n * 90 / data.MyCharacterList.Count));
            // Adding n seconds to ten o'clock makes every time distinct, and 1300 of them stay
            // within the same morning.
            var t = (long)(day.AddHours(10) - DateTime.UnixEpoch).TotalSeconds + n;
            learned.Append(",{\"v\":\"<").Append(e.Name).Append(">\",\"t\":\"").Append(t.ToString(CultureInfo.InvariantCulture)).Append("\"}");
            if (!e.isExam && n % 31 == 0 && difficult.Length < 80) difficult.Append(e.Name).Append('#');
            n++;
        }
        data.AllConfig.AdreadyStudyCharacters = learned.ToString();
        // A one-char name and its '#' take two chars, so the 80 collected hold 40 names and the
        // cut at 40 leaves 20 on each side. Fewer than 40 chars would throw here.
        data.AllConfig.DifficultCharactersSystem = difficult.ToString()[..40];
        data.AllConfig.DifficultCharactersManual = difficult.ToString()[40..];
        data.AllConfig.ForceStudy = 3;
        data.AllConfig.ForceReview = 1;
        // One date:value entry per day, ending today. The values climb by 13 and wrap below 1500:
        // k = 69 gives 1497, k = 70 gives 610.
        var history = string.Join(",", Enumerable.Range(0, 90).Select(k =>
            today.AddDays(k - 89).ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ":" + (600 + k * 13 % 900).ToString(CultureInfo.InvariantCulture)));
        host.Settings.SetString(data.GetConfigPrefix() + StudyTimeHistory.Key, history);
        data.LoadCharacterInfo();
        data.CurrentStudyBookNumber = 1;
        return headless;
    }

    private static void Open(HeadlessHost headless, string scene)
    {
        headless.Host.LoadSceneNow(scene);
        headless.Host.Frame(HeadlessHost.FrameSeconds);
        // Stops the run if another scene came up, so the wrong screen is never timed.
        if (headless.Host.CurrentSceneName != scene) throw new InvalidOperationException($"{scene} did not open; on {headless.Host.CurrentSceneName}");
    }

    /// <summary>A fresh report screen: its layout, the figures of 1300 characters and 90 days, and both charts drawn.</summary>
    [Benchmark]
    public int OpenReport()
    {
        Open(_report, ScriptSceneReport.SceneName);
        _report.Host.Draw(_list);
        return _list.Count;
    }

    [Benchmark(Baseline = true)]
    public int BoardFrame() => Frame(_board);

    [Benchmark]
    public int ReportFrame() => Frame(_report);

    private int Frame(HeadlessHost headless) => HeadlessFrame.Run(headless, _list);

    [GlobalCleanup]
    public void Cleanup()
    {
        _report.Dispose();
        _board.Dispose();
    }
}
