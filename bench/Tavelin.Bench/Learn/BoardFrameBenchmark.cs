using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.App.learn.board;
using Tavelin.App.learn.select;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.Bench.Learn;

/// <summary>
/// One frame of update and draw-list building on the character board of book 1 (120 cells) and on the book
/// shelf, against an empty screen of the same started application, so only the screen's own cost differs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BoardFrameBenchmark
{
    private const string EmptySceneName = "SceneEmpty";

    private HeadlessHost _empty = null!;
    private HeadlessHost _shelf = null!;
    private HeadlessHost _board = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _empty = Open(EmptySceneName);
        _shelf = Open(ScriptSceneSelect.SceneName);
        _board = Open(ScriptSceneHundredCharacters.SceneName);
    }

    private static HeadlessHost Open(string scene)
    {
        var headless = new HeadlessHost();
        var host = headless.Host;
        TavelinApplication.Configure(host);
        host.Registry.Register(EmptySceneName, s =>
        {
            var canvas = s.Add(new Node("Canvas"));
            canvas.AnchorMin = System.Numerics.Vector2.Zero;
            canvas.AnchorMax = System.Numerics.Vector2.One;
            canvas.SizeDelta = System.Numerics.Vector2.Zero;
            canvas.AddComponent<Canvas>();
        });
        TavelinApplication.Start(host);
        var data = VelkData.Instance(host);
        data.LoadCharacterInfo();
        data.CurrentStudyBookNumber = 1;
        host.LoadSceneNow(scene);
        // the first frames start the controllers and settle the row's scroll position
        headless.Step(60);
        if (host.CurrentSceneName != scene) throw new InvalidOperationException($"{scene} did not open; on {host.CurrentSceneName}");
        return headless;
    }

    [Benchmark(Baseline = true)]
    public int EmptyFrame() => Frame(_empty);

    [Benchmark]
    public int ShelfFrame() => Frame(_shelf);

    [Benchmark]
    public int BoardFrame() => Frame(_board);

    private int Frame(HeadlessHost headless) => HeadlessFrame.Run(headless, _list);

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _shelf.Dispose();
        _board.Dispose();
    }
}
