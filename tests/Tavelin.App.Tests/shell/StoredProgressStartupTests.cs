/*
 * Starts the application without a reachable server on a settings store that is damaged, cannot be
 * written or is held by another copy, and checks what the user is told and what is kept. Each test
 * works in a directory of its own, made in the constructor and removed in Dispose. Start takes a
 * prepared store or, given none, leaves the application to open the one in that directory. The
 * first two cases still reach the home screen, while the locked one stops at its own scene.
 */
using Microsoft.Data.Sqlite;
using Tavelin.App.shell;
using Tavelin.App.shell.open;
using Tavelin.Engine.Host;
using Tavelin.Engine.Services;

namespace Tavelin.App.Tests.shell;

public sealed class StoredProgressStartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavelin-stored-" + Guid.NewGuid().ToString("N"));

    public StoredProgressStartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // If a file is still held open, the directory is left behind and the test result is not
        // affected.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // An unreachable server: the start-up goes straight on to the home screen.
    private static Dictionary<string, string> Offline() => new() { ["ServerUrl"] = "http://127.0.0.1:9", ["FirstScene"] = "SceneLoad" };

    private TestApp Start(ISettingsStore? store = null) =>
        new(new HeadlessOptions { AppSettings = Offline(), DataDirectory = _dir, UseSqliteStore = true, Store = store });

    [Fact]
    public void A_damaged_store_is_told_once_on_the_home_screen_and_the_learned_list_and_owed_points_stay()
    {
        var file = Path.Combine(_dir, "settings.db");
        using (var store = new SqliteSettingsStore(file, new MemoryLog()))
        {
            store.SetInt("AgreeUserAndPrivacy", 1);
            // The list is a run of JSON objects without enclosing brackets: three entries in angle
            // brackets and one character, which is looked for again after the damage.
            store.SetString("_AdreadyStudyCharacters", "{\"v\":\"<s>\",\"t\":\"0\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"},{\"v\":\"小\",\"t\":\"1767000000\"}");
            store.SetInt("___UserChange", 3);
            // 3000 × 200 = 600,000 characters of filler make the file large enough to be damaged
            // well before its end.
            for (var i = 0; i < 3000; i++) store.SetString($"zz{i:D5}", new string('x', 200));
            store.Save();
        }
        // Pooled connections can keep the file open after the store is disposed, so they are
        // cleared before its bytes are rewritten.
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(file);
        // Overwrites 4096 bytes starting 32,768 bytes before the end and leaves the rest as it
        // was.
        for (var i = 0; i < 4096; i++) bytes[bytes.Length - 8 * 4096 + i] = (byte)(i * 13 + 1);
        File.WriteAllBytes(file, bytes);

        using var app = Start();
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"));
        app.Headless.Step(2);
        Assert.Contains(app.Headless.TextsOnScreen(), t => t.StartsWith("学习记录文件损坏了", StringComparison.Ordinal) && t.Contains("settings.db.damaged", StringComparison.Ordinal));
        Assert.Contains("小", app.Data.AllConfig.AdreadyStudyCharacters);
        Assert.Equal(3, app.Host.Settings.GetInt("___UserChange"));
        // The damaged file must be kept byte for byte, exactly as written above.
        Assert.Equal(bytes, File.ReadAllBytes(file + ".damaged"));

        app.Headless.Tap("Popup/Panel/ButtonConfirm");
        // Opening the home screen again must not bring the message back once it has been
        // confirmed.
        app.Open("SceneMain");
        app.Headless.Step(3);
        Assert.DoesNotContain(app.Headless.TextsOnScreen(), t => t.StartsWith("学习记录文件损坏了", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_told_on_screen_and_the_program_runs_on()
    {
        // A plain file stands where the store expects a directory, so settings.db cannot be
        // created below it.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var log = new MemoryLog();
        var store = new SqliteSettingsStore(Path.Combine(blocker, "settings.db"), log);
        // The store still takes the value in memory, and the start-up reads it as consent; without
        // it the sequence would wait on SceneLoad.
        store.SetInt("AgreeUserAndPrivacy", 1);
        using var app = Start(store);
        Assert.True(app.StepUntilAnswered(() => app.Scene == "SceneMain"));
        app.Headless.Step(2);
        Assert.Contains(StoredProgressNotice.CannotWriteText, app.Headless.TextsOnScreen());
        Assert.Contains(log.Errors, l => l.Contains("cannot be created", StringComparison.Ordinal));
        app.Headless.Tap("Popup/Panel/ButtonConfirm");
        app.Headless.Tap("ButtonEnter");
        Assert.True(app.StepUntilAnswered(() => app.Scene != "SceneMain"));
    }

    [Fact]
    public void A_store_held_by_another_copy_shows_only_the_message_and_touches_nothing()
    {
        var store = new MemorySettingsStore(StoreState.Locked);
        using var app = Start(store);
        app.Headless.Step(30);
        Assert.Equal(ScriptSceneAlreadyOpen.SceneName, app.Scene);
        Assert.Contains(ScriptSceneAlreadyOpen.Message, app.Headless.TextsOnScreen());
        // Nothing saved, no version check and no sequence started, compared as one tuple so that a
        // failure shows the three values together.
        Assert.Equal((0, 0L, false), (store.SaveCount, app.Data.TimeCheckVersion, app.Data.IsStartAllProcess));
        Assert.Empty(store.Snapshot());
        app.Headless.Tap("ButtonConfirm");
        Assert.True(app.Host.QuitRequested);
    }
}
