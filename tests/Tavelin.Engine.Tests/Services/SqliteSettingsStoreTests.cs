/*
 * Runs SqliteSettingsStore against real files to check what it keeps and which StoreState it
 * reports when the file is healthy, damaged, locked or read-only. Most tests write with one store,
 * dispose it and open another on the same path, so values must come from disk and not from memory.
 * Locking and sudden death need a second process, which StartWriter launches and waits for. The
 * tests share the pattern of a private folder and a MemoryLog, both new for each test.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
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
    /// This property hides System.IO.File inside the class, which is why file calls are written
    /// with the full name.
    /// </summary>
    private string File => Path.Combine(_dir, "settings.db");

    [Fact]
    public void Values_of_each_kind_survive_a_reopen_and_a_kind_mismatch_gives_the_default()
    {
        using (var store = new SqliteSettingsStore(File, _log))
        {
            store.SetInt("13800000000_Book1", 7);
            store.SetFloat("___Volume", 0.25f);
            // The quote and the SQL inside the value would break a statement built by joining
            // strings; the text must come back unchanged.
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
        // An int is not converted to float either: the stored 7 is ignored and the default 5 comes
        // back.
        Assert.Equal(5f, again.GetFloat("13800000000_Book1", 5f));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_file_that_is_not_a_store_is_set_aside_and_the_store_starts_with_defaults()
    {
        // The cast keeps the low byte, so the values run 0, 7, 14 and wrap at i = 37, where 259
        // becomes 3. The result has no SQLite header.
        var garbage = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        System.IO.File.WriteAllBytes(File, garbage);
        using (var store = new SqliteSettingsStore(File, _log))
        {
            Assert.Equal(StoreState.Damaged, store.State);
            Assert.Equal(3, store.GetInt("x", 3));
            // A damaged start must still give a store that can save; the reopen below finds 4 and
            // the state Ready.
            store.SetInt("x", 4);
            store.Save();
        }
        Assert.Equal(garbage, System.IO.File.ReadAllBytes(File + ".damaged"));
        Assert.NotEmpty(_log.Errors);
        using var again = new SqliteSettingsStore(File, _log);
        Assert.Equal((StoreState.Ready, 4), (again.State, again.GetInt("x")));
    }

    [Fact]
    public void Real_damage_keeps_every_set_aside_copy_as_found_and_carries_over_what_can_be_read()
    {
        // The returned bytes are the file as damaged, so comparing them with the copy shows that
        // recovery did not alter it.
        var firstDamage = WriteAndDamage();
        using (var store = new SqliteSettingsStore(File, _log))
        {
            Assert.Equal(StoreState.Damaged, store.State);
            Assert.Equal(File + ".damaged", store.SetAsidePath);
            AssertCarriedOver(store);
        }
        Assert.Equal(firstDamage, System.IO.File.ReadAllBytes(File + ".damaged"));

        // damaged again: the first copy stays as it was, the second gets the next number
        var secondDamage = WriteAndDamage();
        using (var store = new SqliteSettingsStore(File, _log))
        {
            Assert.Equal((StoreState.Damaged, File + ".damaged.2"), (store.State, store.SetAsidePath));
            AssertCarriedOver(store);
        }
        Assert.Equal(firstDamage, System.IO.File.ReadAllBytes(File + ".damaged"));
        Assert.Equal(secondDamage, System.IO.File.ReadAllBytes(File + ".damaged.2"));
        // Recovery must have been written to disk: a third open finds a healthy file with the same
        // values.
        using var healthy = new SqliteSettingsStore(File, _log);
        Assert.Equal(StoreState.Ready, healthy.State);
        AssertCarriedOver(healthy);
    }

    // Rows go into the table's pages in key order: "a…" keys in the first pages, "z…" filler after them.
    private byte[] WriteAndDamage()
    {
        using (var store = new SqliteSettingsStore(File, _log))
        {
            store.SetString("a_AdreadyStudyCharacters", "{\"v\":\"小\",\"t\":\"1700000000\"}");
            store.SetInt("a____UserChange", 7);
            // 3000 values of 200 characters make at least 600,000 bytes, well over the 163,840 (40
            // * 4096) required below.
            for (var i = 0; i < 3000; i++) store.SetString($"z{i:D5}", new string('x', 200));
            store.Save();
        }
        // Microsoft.Data.Sqlite keeps pooled connections open after they are closed, so they are
        // dropped before the file is read and overwritten directly.
        SqliteConnection.ClearAllPools();
        var bytes = System.IO.File.ReadAllBytes(File);
        Assert.True(bytes.Length > 40 * 4096, "the store is smaller than expected");
        // scribble over a page well behind the first ones
        for (var i = 0; i < 4096; i++) bytes[bytes.Length - 8 * 4096 + i] = (byte)(i * 31 + 5);
        System.IO.File.WriteAllBytes(File, bytes);
        return bytes;
    }

    /// <summary>
    /// Checks just the two rows from the first pages. Filler rows are left out because those on the
    /// overwritten page may be lost.
    /// </summary>
    private static void AssertCarriedOver(SqliteSettingsStore store)
    {
        Assert.Equal("{\"v\":\"小\",\"t\":\"1700000000\"}", store.GetString("a_AdreadyStudyCharacters"));
        Assert.Equal(7, store.GetInt("a____UserChange"));
    }

    [Fact]
    public void A_store_another_process_holds_is_reported_locked_and_left_untouched()
    {
        using (var store = new SqliteSettingsStore(File, _log))
        {
            store.SetInt("x", 5);
            store.Save();
        }
        // Taken after the first store is disposed and before the holder starts, so it shows the
        // file at rest.
        var before = Directory.GetFiles(_dir).ToDictionary(f => f, f => (System.IO.File.ReadAllBytes(f), System.IO.File.GetLastWriteTimeUtc(f)));
        // StartWriter returns after the process has printed "ready", so the store below is not
        // opened before the holder is up.
        using var holder = StartWriter("hold", File);
        try
        {
            using (var locked = new SqliteSettingsStore(File, _log, TimeSpan.FromSeconds(1)))
            {
                Assert.Equal(StoreState.Locked, locked.State);
                // The saved 5 is not visible: a locked store starts empty. The 99 set next must
                // not reach the disk, which the byte comparison and the final read of 5 confirm.
                Assert.False(locked.HasKey("x"));
                locked.SetInt("x", 99);
                locked.Save();
            }
            // SQLite creates and removes -shm and -wal files as connections come and go, so they
            // do not count as changes to the folder.
            Assert.Equal(before.Keys.Order(), Directory.GetFiles(_dir).Where(f => !f.EndsWith("-shm") && !f.EndsWith("-wal")).Order());
            Assert.Equal(before[File].Item1, System.IO.File.ReadAllBytes(File));
            Assert.False(System.IO.File.Exists(File + ".damaged"));
        }
        finally
        {
            // Closing its input lets the holder finish. This stands in a finally block so that a
            // failed assertion does not leave the process holding the file.
            holder.StandardInput.Close();
            holder.WaitForExit(10000);
        }
        using var free = new SqliteSettingsStore(File, _log);
        Assert.Equal((StoreState.Ready, 5), (free.State, free.GetInt("x")));
    }

    [Fact]
    public void An_immutable_store_or_an_uncreatable_folder_runs_on_what_it_read_and_logs_a_failed_save_once()
    {
        using (var store = new SqliteSettingsStore(File, _log))
        {
            store.SetInt("x", 5);
            store.Save();
        }
        // Idle pooled connections were opened while the file was writable, so they are closed
        // before it is protected.
        SqliteConnection.ClearAllPools();
        // The folder is protected along with the file because SQLite also creates side files next
        // to the database.
        using (ReadOnlyFiles.Make(File, _dir))
        {
            using var store = new SqliteSettingsStore(File, _log);
            Assert.Equal((StoreState.CannotWrite, 5), (store.State, store.GetInt("x")));
            // Counted after opening, so anything logged by the open itself is excluded; the three
            // failed saves may add one error between them.
            var errorsBefore = _log.Errors.Count();
            for (var i = 0; i < 3; i++)
            {
                store.SetInt("x", 6 + i);
                store.Save();
            }
            // The last of the values 6, 7 and 8 is kept in memory although no save succeeded.
            Assert.Equal(8, store.GetInt("x"));
            Assert.Equal(errorsBefore + 1, _log.Errors.Count());
        }

        // A plain file in the middle of the path stops folder creation even for root, whom
        // permission bits would not stop.
        var blocker = Path.Combine(_dir, "plain-file");
        System.IO.File.WriteAllText(blocker, "");
        using var nowhere = new SqliteSettingsStore(Path.Combine(blocker, "data", "settings.db"), _log);
        Assert.Equal(StoreState.CannotWrite, nowhere.State);
        nowhere.SetInt("y", 1);
        nowhere.Save();
        Assert.Equal(1, nowhere.GetInt("y"));
    }

    [Fact]
    public void Store_files_are_for_the_owner_only_and_an_older_open_file_is_narrowed()
    {
        if (OperatingSystem.IsWindows()) return;
        using (var store = new SqliteSettingsStore(Path.Combine(_dir, "new", "settings.db"), _log))
        {
            store.SetInt("x", 1);
            store.Save();
            Assert.Equal(OwnerOnlyFiles.FolderMode, System.IO.File.GetUnixFileMode(Path.Combine(_dir, "new")));
            // Looked at while the store is open, so side files that SQLite has in the folder at
            // that moment are checked too.
            foreach (var f in Directory.GetFiles(Path.Combine(_dir, "new")))
                Assert.True(OwnerOnlyFiles.FileMode == System.IO.File.GetUnixFileMode(f), f);
        }
        using (new SqliteSettingsStore(File, _log)) { }
        // The bits are 0644: the owner reads and writes, group and others read. Opening the store
        // again must take the read rights of the others away.
        System.IO.File.SetUnixFileMode(File, (UnixFileMode)0b110_100_100);
        using (new SqliteSettingsStore(File, _log))
            Assert.Equal(OwnerOnlyFiles.FileMode, System.IO.File.GetUnixFileMode(File));
    }

    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_value()
    {
        // The seed fixes the sequence of delays, but the point in a save where the kill lands
        // still varies with the machine.
        var random = new Random(1234);
        var last = 0;
        for (var round = 0; round < 6; round++)
        {
            using var p = StartWriter(File);
            // Waiting for the first "saved" means at least one save was reported before the kill.
            Assert.Equal("saved", p.StandardOutput.ReadLine());

            Thread.Sleep(random.Next(5, 120));
            p.Kill();
            p.WaitForExit();
            using var store = new SqliteSettingsStore(File, _log);
            var counter = store.GetInt("counter");
            // Each round continues on the same file, so a lower counter would mean that a finished
            // save was lost.
            Assert.True(counter >= last, $"counter went back from {last} to {counter}");
            // the three values of one save belong together
            Assert.Equal("value " + counter + new string('x', counter % 500), store.GetString("text", "value 0"));
            Assert.Equal(counter / 2f, store.GetFloat("half"));
            last = counter;
        }
        Assert.True(last > 0, "the writer never saved");
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Passes the arguments on unchanged and blocks until the process prints "ready". If it exits
    /// early, ReadLine returns null and the assertion fails. The caller must end the process.
    /// </summary>
    private static Process StartWriter(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(FindStoreWriter());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        Assert.Equal("ready", p.StandardOutput.ReadLine());
        return p;
    }

    /// <summary>
    /// Derives the path from this test's own output folder: the last part is the framework, its
    /// parent the configuration, and four levels up is the tests folder. The writer must therefore
    /// be built with the same configuration and framework.
    /// </summary>
    private static string FindStoreWriter()
    {
        var baseDir = AppContext.BaseDirectory;                 // .../tests/Tavelin.Engine.Tests/bin/<config>/net10.0/
        var tfm = new DirectoryInfo(baseDir).Name;
        var config = new DirectoryInfo(baseDir).Parent!.Name;
        var testsDir = new DirectoryInfo(baseDir).Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(testsDir, "Tavelin.Engine.StoreWriter", "bin", config, tfm, "Tavelin.Engine.StoreWriter.dll");
        Assert.True(System.IO.File.Exists(path), "missing " + path);
        return path;
    }
}
