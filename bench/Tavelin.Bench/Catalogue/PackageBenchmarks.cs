/*
 * Measures opening content packages and downloading one over HTTP. Setup puts packages 1 to 13
 * both where the application looks for them and in one temp folder that the loopback server is
 * given as its assets, so opening and downloading work on the same bytes. It also notes the
 * largest package, which two of the benchmarks use. EmptyTable runs before each iteration, so
 * every timed open starts from a freshly initialised list.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.Bench.Catalogue;

/// <summary>
/// Opening content packages, what all thirteen cost in memory once open, and one download through the server
/// on loopback. Packages 3 to 13 are built from the committed sources once (kept in the temp folder), and the
/// size of every package is printed.
/// </summary>
[SimpleJob(iterationCount: 10, warmupCount: 3, invocationCount: 1)]
[MemoryDiagnoser]
public class PackageBenchmarks
{
    private HeadlessHost _host = null!;
    private VelkData _data = null!;
    private Tavelin.Server.RunningServer _server = null!;
    private HttpClient _http = null!;
    /// <summary>
    /// Package number, 1 to 13, not a size. On equal sizes the lower number stays, because the
    /// comparison in Setup is strict.
    /// </summary>
    private int _largest;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        TavelinApplication.Configure(_host.Host);
        _data = VelkData.Instance(_host.Host);
        var shipped = FindPackages();
        var built = Path.Combine(Path.GetTempPath(), "tavelin-bench-packages");
        Directory.CreateDirectory(built);
        // Two levels above assets/Packages is the folder that holds assets, which is the root the
        // builder gets.
        var builder = Tavelin.Packages.CharacterPackage.FromSources(Path.GetFullPath(Path.Combine(shipped, "..", "..")));
        long largest = 0;
        Console.WriteLine("// package            bytes");
        for (var n = 1; n <= 13; n++)
        {
            var name = VelkData.GetPackageFileName(n);
            var source = Path.Combine(shipped, name);
            if (!File.Exists(source))
            {
                source = Path.Combine(built, name);
                // A package left by an earlier run is reused as it is, so changed sources show
                // only after the temp folder is deleted.
                if (!File.Exists(source)) builder.Build(n, source);
            }
            var target = _data.GetPackageFilePath(n);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, true);
            // Shipped packages are copied here so that the server's folder holds all thirteen;
            // built ones are already in it.
            if (Path.GetDirectoryName(source) != built) File.Copy(source, Path.Combine(built, name), true);
            var length = new FileInfo(source).Length;
            Console.WriteLine($"// {name}  {length,11:N0}");
            if (length > largest) (largest, _largest) = (length, n);
        }
        foreach (var book in new[] { "picturebook001.ab", "picturebook002.ab" })
            Console.WriteLine($"// {book}   {new FileInfo(Path.Combine(shipped, book)).Length,11:N0}");
        _data.InitPackageList();
        // Runs before the server and HTTP client exist, which keeps their memory out of the
        // figures.
        ReportMemoryOfAllThirteen();
        var options = new Tavelin.Server.ServerOptions
        {
            DataDirectory = Directory.CreateTempSubdirectory("tavelin-bench-server-").FullName, AssetsDirectory = built,
            ConsoleLogging = false, PasswordIterations = 10_000,
        };
        _server = Tavelin.Server.ServerHost.StartOnLoopbackAsync(options).GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    [IterationSetup]
    public void EmptyTable()
    {
        // Disposing has to come before the list is initialised again, while it still refers to the
        // open packages. Slots may be null.
        foreach (var p in _data.MyPackageList) p?.Dispose();
        _data.InitPackageList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var p in _data.MyPackageList) p?.Dispose();
        _host.Dispose();
        _http.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int OpenLargestPackage() => _data.MyLoadPackage(_largest);

    [Benchmark]
    public long DownloadLargestPackageOnLoopback() =>
        _http.GetByteArrayAsync("/Download/AssetBundles/Tavelin/201/Android/" + VelkData.GetPackageFileName(_largest)).GetAwaiter().GetResult().LongLength;

    [Benchmark]
    public int OpenShippedPackage() => _data.MyLoadPackage(1);

    [Benchmark]
    public int OpenAllThirteenPackages()
    {
        var sum = 0;
        // A successful load returns its own number, so the sum is 91 when all thirteen open.
        for (var n = 1; n <= 13; n++) sum += _data.MyLoadPackage(n);
        return sum;
    }

    private void ReportMemoryOfAllThirteen()
    {
        EmptyTable();
        // Passing true collects garbage first, so the difference counts what the open packages
        // keep alive, not leftovers of loading.
        var managedBefore = GC.GetTotalMemory(true);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var privateBefore = process.PrivateMemorySize64;
        for (var n = 1; n <= 13; n++)
            if (_data.MyLoadPackage(n) != n) throw new InvalidOperationException("package " + n + " did not open");
        var managedAfter = GC.GetTotalMemory(true);
        // Process caches its figures; without this second refresh the private bytes would still be
        // those read before loading.
        process.Refresh();
        Console.WriteLine($"// all thirteen packages open: managed +{(managedAfter - managedBefore) / 1048576.0:F1} MB, " +
                          $"private bytes +{(process.PrivateMemorySize64 - privateBefore) / 1048576.0:F1} MB");
    }

    private static string FindPackages()
    {
        // Climbs from the folder of the binaries to the nearest ancestor with assets/Packages, and
        // throws once the drive's root has been passed.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Packages");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Packages");
    }
}
