/*
 * Compares a frame of the started application with a frame of a bare host that shows one empty
 * canvas. Both hosts are stepped ten times in Setup, which keeps the first frames out of the
 * timing.
 */
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.Engine.Host;
using Tavelin.Engine.Rendering;

namespace Tavelin.Bench.Shell;

/// <summary>One frame of update and draw-list building on the parent gate, against an empty screen.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ParentGateFrameBenchmark
{
    private HeadlessHost _gate = null!;
    private HeadlessHost _empty = null!;
    /// <summary>
    /// Shared by both benchmarks and created once, so no list is allocated while timing.
    /// </summary>
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _gate = new HeadlessHost();
        TavelinApplication.Configure(_gate.Host);
        TavelinApplication.Start(_gate.Host);
        _gate.Step(10);

        // This host is not configured with the application, so the difference also includes
        // whatever the application itself adds to a frame.
        _empty = new HeadlessHost();
        _empty.Host.Registry.Register("Empty", s => s.Add("Canvas"));
        _empty.Host.LoadSceneNow("Empty");
        _empty.Step(10);
    }

    [Benchmark(Baseline = true)]
    public int EmptyFrame()
    {
        _empty.Host.Frame(1f / 60);
        _empty.Host.Draw(_list);
        return _list.Count;
    }

    [Benchmark]
    public int ParentGateFrame()
    {
        _gate.Host.Frame(1f / 60);
        _gate.Host.Draw(_list);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _gate.Dispose();
        _empty.Dispose();
    }
}
