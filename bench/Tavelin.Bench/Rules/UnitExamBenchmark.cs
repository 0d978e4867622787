/*
 * Times DoBigExam with and without pronunciation questions, on the in-memory and the SQLite
 * settings store. Setup marks the full catalogue as learned, makes sure a review plan exists for
 * today and selects one exam. Build then clears what the previous exam recorded before it makes
 * the next, so each run draws on the same plan.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.Bench.Rules;

/// <summary>
/// Building a unit exam with pronunciation questions on the full catalogue with every character learned,
/// five due reviews taken from today's plan each time; the glyph-only exam is the reference.
/// </summary>
[SimpleJob(iterationCount: 5, warmupCount: 2)]
[MemoryDiagnoser]
public class UnitExamBenchmark
{
    private HeadlessHost _headless = null!;
    private VelkData _data = null!;
    private string _resultKey = "";

    [Params(false, true)]
    public bool SqliteStore { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _headless = new HeadlessHost(new HeadlessOptions { UseSqliteStore = SqliteStore });
        var host = _headless.Host;
        TavelinApplication.Configure(host);
        // Each game scene gets a builder that adds nothing, so the timing covers making the exam
        // and not a game screen.
        foreach (var game in new[] { "SceneExamCatFishing", "SceneExamCrossingRiver", "SceneExamDestroyPirates", "SceneExamHarvestCarrots", "SceneExamTransportRubbish" })
            host.Registry.Register(game, _ => { });
        _data = VelkData.Instance(host);
        // The fixed seed gives every run of the program the same sequence of draws.
        _data.Random = new SystemRandomSource(42);
        // Loaded twice: first to get the names the learned text is made from, then to apply that
        // text to the list.
        _data.LoadCharacterInfo();
        var learned = new StringBuilder(VelkConfig.EmptyLearnedList);
        var time = 1000;
        foreach (var e in _data.MyCharacterList)
            if (!e.isExam) learned.Append(",{\"v\":\"<").Append(e.Name).Append(">\",\"t\":\"").Append(time++).Append("\"}");
        _data.AllConfig.AdreadyStudyCharacters = learned.ToString();
        _data.LoadCharacterInfo();
        if (_data.MyCharacterList.Count(e => e.isAlreadyStudy && !e.isExam) != 1300) throw new InvalidOperationException("the catalogue is not fully learned");
        _data.NeedShouldReview(out var plan);
        if (plan.Length != 40) throw new InvalidOperationException("no due-review plan");
        _resultKey = _data.ShouldReviewResultTodayKey();
        // A unit exam in the middle of the catalogue: distractors are searched across many books.
        _data.CurrentStudyCharacterIndex = 779;
    }

    [GlobalCleanup]
    public void Cleanup() => _headless.Dispose();

    private void Build(int pronounce)
    {
        // This write is inside the timed part, so the choice of settings store shows in the
        // result.
        _headless.Host.Settings.SetString(_resultKey, "");
        _data.TodayShouldReviewCharacterList = "";
        _data.AllConfig.SkipStepPronounce = pronounce;
        // Works from the index chosen in Setup. Five characters and an exam repeat every six
        // entries, and 779 = 6 * 129 + 5 is the exam's place in its group.
        _data.DoBigExam();
        // Ten glyph questions, doubled to twenty when pronunciation is on.
        if (_data.MyExamList.Count != (pronounce > 0 ? 20 : 10)) throw new InvalidOperationException("unexpected exam size");
    }

    [Benchmark(Baseline = true)]
    public void GlyphOnly() => Build(0);

    [Benchmark]
    public void WithPronunciation() => Build(1);
}
