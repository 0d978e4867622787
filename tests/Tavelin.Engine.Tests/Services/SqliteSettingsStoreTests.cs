/*
 * Tests that SqliteSettingsStore keeps its values across reopening, file damage and a killed
 * writer. Each test works on one database file in its own temporary directory: it writes through
 * one store, or through a separate writer process, and then opens a second store on the same path
 * to see what reached the disk. Store messages go to a MemoryLog, whose errors are checked as
 * well.
 */
using System.Diagnostics;
using Tavelin.Engine.Services;

namespace Tavelin.Engine.Tests.Services;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-store-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public SqliteSettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name hides System.IO.File inside this class, which is why file calls here are written
    /// with the full namespace.
    /// </summary>
    private string File => Path.Combine(_dir, "settings.db");

    [Fact]
    public void Values_of_each_kind_survive_a_reopen_and_a_kind_mismatch_gives_the_default()
    {
        using (var store = new SqliteSettingsStore(File, _log))
        {
            store.SetInt("13800000000_Book1", 7);
            store.SetFloat("___Volume", 0.25f);
            // Quotes and SQL in the value show that it is stored as data and not run as part of a
            // statement.
            store.SetString("Name", "小明 'x'; DROP TABLE settings;--");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.Save();
        }
        using var again = new SqliteSettingsStore(File, _log);
        Assert.Equal(7, again.GetInt("13800000000_Book1"));
        Assert.Equal(0.25f, again.GetFloat("___Volume"));
        Assert.Equal("小明 'x'; DROP TABLE settings;--", again.GetString("Name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("Name", -1));          // stored as text, read as int
        Assert.Equal("d", again.GetString("___Volume", "d"));
        Assert.Equal(5f, again.GetFloat("13800000000_Book1", 5f));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_with_defaults()
    {
        // The bytes run 0, 7, 14 and so on, wrapping at 256, so the file lacks the header that
        // SQLite expects.
        System.IO.File.WriteAllBytes(File, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
        using (var store = new SqliteSettingsStore(File, _log))
        {
            Assert.Equal(3, store.GetInt("x", 3));
            store.SetInt("x", 4);
            store.Save();
        }
        Assert.True(System.IO.File.Exists(File + ".damaged"));
        Assert.NotEmpty(_log.Errors);
        using var again = new SqliteSettingsStore(File, _log);
        Assert.Equal(4, again.GetInt("x"));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_value()
    {
        var writer = FindStoreWriter();
        // The fixed seed repeats the same delays in each run, though where the writer stands when
        // it is killed still varies.
        var random = new Random(1234);
        var last = 0;
        for (var round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(File);
            using var p = Process.Start(psi)!;
            // The delay starts only after this line, so the time the process needs to start up
            // does not count towards it.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 120));
            p.Kill();
            p.WaitForExit();
            using var store = new SqliteSettingsStore(File, _log);
            // The counter fixes the other two values. For 1203 the text is "value 1203" followed
            // by 1203 % 500 = 203 times x, and half is 601.5. A mix of two saves would break one
            // of these checks. If nothing was saved yet, all three fall back to values that fit a
            // counter of 0.
            var counter = store.GetInt("counter");
            Assert.True(counter >= last, $"counter went back from {last} to {counter}");
            // the three values of one save belong together
            Assert.Equal("value " + counter + new string('x', counter % 500), store.GetString("text", "value 0"));
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            last = counter;
        }
        Assert.True(last > 0, "the writer never saved");
        Assert.Empty(_log.Errors);
    }

    private static string FindStoreWriter()
    {
        var baseDir = AppContext.BaseDirectory;                 // .../tests/Tavelin.Engine.Tests/bin/<config>/net10.0/
        var tfm = new DirectoryInfo(baseDir).Name;
        var config = new DirectoryInfo(baseDir).Parent!.Name;
        // From the framework directory the four parents are the configuration, bin, the test
        // project and tests, where the writer project lies beside this one.
        var testsDir = new DirectoryInfo(baseDir).Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(testsDir, "Tavelin.Engine.StoreWriter", "bin", config, tfm, "Tavelin.Engine.StoreWriter.dll");
        Assert.True(System.IO.File.Exists(path), "missing " + path);
        return path;
    }
}
