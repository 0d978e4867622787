/*
 * Times the application's own list rebuild against the plain reference on one shared VelkData.
 * Setup writes the heavy workload into that data once, and both benchmarks then work from the same
 * configuration.
 */
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.Bench.Catalogue;

/// <summary>Rebuilding the study list with everything learned and full lists, against the plain reference.</summary>
[SimpleJob(iterationCount: 10, warmupCount: 3)]
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private HeadlessHost _host = null!;
    private VelkData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        TavelinApplication.Configure(_host.Host);
        _data = VelkData.Instance(_host.Host);
        // The workload only writes configuration and the daily limit, so the load has to follow
        // it. The check compares counts before indexing by position, so lists of unequal length
        // are reported as a disagreement instead of failing on an index.
        ReferenceCatalogueLoader.ApplyFullWorkload(_data);
        _data.LoadCharacterInfo();
        var reference = ReferenceCatalogueLoader.Load(_data);
        if (reference.Characters.Count != _data.MyCharacterList.Count || reference.Characters.Where((e, i) =>
                e.Name != _data.MyCharacterList[i].Name || e.isAlreadyStudy != _data.MyCharacterList[i].isAlreadyStudy).Any())
            throw new InvalidOperationException("the loader and the reference disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int Reference() => ReferenceCatalogueLoader.Load(_data).Characters.Count;

    [Benchmark]
    public int LoadCharacterInfo()
    {
        _data.LoadCharacterInfo();
        return _data.MyCharacterList.Count;
    }
}
