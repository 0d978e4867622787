/*
 * Times opening one content package and all thirteen, and prints once how much memory the thirteen
 * take. Setup copies the package files to the paths VelkData expects and prints the memory figure.
 * Every iteration then starts from a package table that has been disposed and set up again, and
 * runs its benchmark once, so a timed open does not meet a package left by the previous iteration.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.Bench.Catalogue;

/// <summary>
/// Opening a shipped content package, and what all thirteen cost in memory once open. Packages 3 to 13 are
/// not built yet, so the data directory holds copies of package 1 under their names.
/// </summary>
[SimpleJob(iterationCount: 10, warmupCount: 3, invocationCount: 1)]
[MemoryDiagnoser]
public class PackageBenchmarks
{
    private HeadlessHost _host = null!;
    private VelkData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        TavelinApplication.Configure(_host.Host);
        _data = VelkData.Instance(_host.Host);
        var shipped = FindPackages();
        for (var n = 1; n <= 13; n++)
        {
            var target = _data.GetPackageFilePath(n);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // A number without a shipped file of its own gets a copy of package 1, so all thirteen
            // target paths exist.
            var source = Path.Combine(shipped, VelkData.GetPackageFileName(n));
            File.Copy(File.Exists(source) ? source : Path.Combine(shipped, "characterinfo001.ab"), target, true);
        }
        _data.InitPackageList();
        ReportMemoryOfAllThirteen();
    }

    [IterationSetup]
    public void EmptyTable()
    {
        // Slots may be null, hence the null-conditional call. Disposal comes before
        // InitPackageList, while the old packages can still be reached through the list.
        foreach (var p in _data.MyPackageList) p?.Dispose();
        _data.InitPackageList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var p in _data.MyPackageList) p?.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public int OpenShippedPackage() => _data.MyLoadPackage(1);

    [Benchmark]
    public int OpenAllThirteenPackages()
    {
        var sum = 0;
        // MyLoadPackage gives back the package number on success, as the check in the memory
        // report relies on, so a full run returns 1 + 2 + ... + 13 = 91.
        for (var n = 1; n <= 13; n++) sum += _data.MyLoadPackage(n);
        return sum;
    }

    private void ReportMemoryOfAllThirteen()
    {
        EmptyTable();
        var managedBefore = GC.GetTotalMemory(true);
        var process = Process.GetCurrentProcess();
        // Process keeps the values it has read, so Refresh is needed before each reading of the
        // private bytes.
        process.Refresh();
        var privateBefore = process.PrivateMemorySize64;
        for (var n = 1; n <= 13; n++)
            if (_data.MyLoadPackage(n) != n) throw new InvalidOperationException("package " + n + " did not open");
        var managedAfter = GC.GetTotalMemory(true);
        process.Refresh();
        Console.WriteLine($"// all thirteen packages open: managed +{(managedAfter - managedBefore) / 1048576.0:F1} MB, " +
                          $"private bytes +{(process.PrivateMemorySize64 - privateBefore) / 1048576.0:F1} MB");
    }

    private static string FindPackages()
    {
        // Climbs from the program's folder towards the root and takes the nearest assets/Packages,
        // so the build output may lie at any depth below it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Packages");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Packages");
    }
}
