/*
 * Saves and loads VelkConfig through a real SQLite settings store and checks defaults, separate
 * settings per user, encrypted secrets and recovery from damaged data. Tests about a restart give
 * two apps the same data directory and dispose the first before the second opens. LoadConfig(true)
 * brings back the stored user name as well, while LoadConfig(false) loads the settings of the name
 * already set. Some tests also read settings.db directly, to see what really reached the disk.
 */
using Microsoft.Data.Sqlite;
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.core;

public class ConfigTests
{
    /// <summary>
    /// Pass a directory when a second app or the test itself has to open the same store. The caller
    /// then deletes that directory.
    /// </summary>
    private static TestApp SqliteApp(string? dir = null, Dictionary<string, string>? settings = null) =>
        new(new HeadlessOptions { UseSqliteStore = true, DataDirectory = dir, AppSettings = settings ?? new Dictionary<string, string>() });

    [Fact]
    public void A_fresh_device_loads_the_defaults_and_the_three_status_entries()
    {
        using var app = SqliteApp();
        var c = app.Data.AllConfig;
        Assert.True(c.LoadConfig(true));
        // These are the values a setting takes when the store has no entry for it, so a changed
        // default shows up here.
        Assert.Equal(("", "", 20, 1, 0, 1), (c.UserName, c.Password, c.TimeLimit, c.SkipStepRecognize, c.SkipStepPronounce, c.SkipBackgroundMusic));
        Assert.Equal(VelkConfig.EmptyLearnedList, c.AdreadyStudyCharacters);
    }

    [Fact]
    public void The_login_token_is_stored_encrypted_and_an_older_plain_token_is_accepted_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-token-" + Guid.NewGuid().ToString("N"));
        var token = new string('a', 30) + "0123456789abcdef0123456789abcdef01";
        using (var app = SqliteApp(dir))
        {
            app.Data.MyLoginToken = token;
            Assert.True(app.Data.AllConfig.SaveConfig(false));
            var stored = app.Host.Settings.GetString("___LoginToken");
            Assert.NotEqual(token, stored);
            Assert.DoesNotContain(token, stored);
            // Emptied in memory first, so that the token compared below can only have come from
            // the store.
            app.Data.MyLoginToken = "";
            Assert.True(app.Data.AllConfig.LoadConfig(true));
            Assert.Equal(token, app.Data.MyLoginToken);

            // a token written by an earlier version, in the clear
            app.Host.Settings.SetString("___LoginToken", token);
            Assert.True(app.Data.AllConfig.LoadConfig(true));
            Assert.Equal(token, app.Data.MyLoginToken);
            // The next save replaces the plain token with its encrypted form, so reading an old
            // one is enough to move it over.
            Assert.True(app.Data.AllConfig.SaveConfig(false));
            Assert.NotEqual(token, app.Host.Settings.GetString("___LoginToken"));
            Assert.Empty(app.AppErrors());
        }
        // Pooled connections can hold the database file open after the app is disposed, which
        // could block reading or deleting it.
        SqliteConnection.ClearAllPools();
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(dir, "settings.db")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Two_users_on_one_device_keep_their_own_settings()
    {
        using var app = SqliteApp();
        var c = app.Data.AllConfig;
        c.UserName = "13800000001"; c.SkipStepRead = 0; c.BabyName = "小明";
        c.SaveConfig(false);
        c.UserName = "13800000002"; c.LoadConfig(false);
        // The second user has stored nothing yet, so the defaults must replace the first user's
        // values still held in memory.
        Assert.Equal((1, ""), (c.SkipStepRead, c.BabyName));
        c.SkipStepRead = 2; c.SaveConfig(false);
        c.UserName = "13800000001"; c.LoadConfig(false);
        Assert.Equal((0, "小明"), (c.SkipStepRead, c.BabyName));
    }

    [Fact]
    public void The_counter_rises_only_for_user_changes_and_the_recent_name_survives_an_empty_save()
    {
        using var app = SqliteApp();
        var c = app.Data.AllConfig;
        c.UserName = "13800000001";
        c.SaveConfig(true); c.SaveConfig(true); c.SaveConfig(false);
        // Two of the three saves pass true, and only those raise the counter.
        Assert.Equal(2, c.Counter);
        c.UserName = ""; c.SaveConfig(false);
        Assert.Equal("13800000001", app.Host.Settings.GetString("___UserNameRecent"));
        // The counter's key starts with the user name, so saving under an empty name leaves this
        // user's 2 untouched.
        Assert.Equal(2, app.Host.Settings.GetInt("13800000001_Counter"));
    }

    [Fact]
    public void The_password_is_never_stored_plain_and_reads_back_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-cfg-" + Guid.NewGuid().ToString("N"));
        using (var app = SqliteApp(dir))
        {
            var c = app.Data.AllConfig;
            c.UserName = "13800000001"; c.Password = "secret-密码"; c.SaveConfig(false);
            var stored = app.Host.Settings.GetString("___Password");
            Assert.NotEqual("secret-密码", stored);
            Assert.DoesNotContain("secret", stored);
        }
        // Searches the raw file as well, since the setting read above shows only one key and the
        // password could have been written elsewhere.
        Assert.DoesNotContain("secret-密码", File.ReadAllText(Path.Combine(dir, "settings.db")));
        using (var again = SqliteApp(dir))
        {
            again.Data.AllConfig.LoadConfig(true);
            Assert.Equal(("13800000001", "secret-密码"), (again.Data.AllConfig.UserName, again.Data.AllConfig.Password));
            again.Data.AllConfig.Password = ""; again.Data.AllConfig.SaveConfig(false);
            Assert.Equal("", again.Host.Settings.GetString("___Password"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_configured_key_is_used_and_a_password_stored_under_another_key_reads_as_error()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-cfg-" + Guid.NewGuid().ToString("N"));
        using (var app = SqliteApp(dir, new() { ["AesKey"] = "0123456789abcdef" }))
        {
            app.Data.AllConfig.Password = "pw123456"; app.Data.AllConfig.SaveConfig(false);
            // With AesKey configured, no key file is created in the data directory.
            Assert.False(File.Exists(Path.Combine(dir, "keys", "password.key")));
        }
        using (var other = SqliteApp(dir, new() { ["AesKey"] = "fedcba9876543210" }))
        {
            other.Data.AllConfig.LoadConfig(true);
            // A password that the present key cannot decrypt comes back as the literal text
            // "error" and does not make the load throw.
            Assert.Equal("error", other.Data.AllConfig.Password);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_damaged_store_file_is_reported_and_replaced_by_defaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the app starts, because the store is opened during start-up and the
        // damage has to be met there.
        File.WriteAllText(Path.Combine(dir, "settings.db"), "this is not a settings store, just damaged bytes ....................................");
        using var app = SqliteApp(dir);
        Assert.Contains(app.Headless.Log.Errors, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.True(app.Data.AllConfig.LoadConfig(true));
        Assert.Equal(20, app.Data.AllConfig.TimeLimit);
        app.Data.AllConfig.TimeLimit = 30; app.Data.AllConfig.SaveConfig(false);
        // The unreadable file is kept under a new name, so its bytes remain while a fresh store
        // takes over.
        Assert.True(File.Exists(Path.Combine(dir, "settings.db.damaged")));
    }

    [Fact]
    public void A_value_stored_with_the_wrong_kind_reads_as_its_default()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-cfg-" + Guid.NewGuid().ToString("N"));
        using (var app = SqliteApp(dir))
        {
            // Text is stored where TimeLimit expects a number. The key starts with the underscore
            // because no user name is set.
            app.Host.Settings.SetString("_TimeLimit", "lots");
            app.Host.Settings.Save();
        }
        // Opened after the first app is disposed and without pooling, so closing this connection
        // lets go of the file before the next app starts.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "settings.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Written in SQL to get a row whose ivalue is null and whose only value is text, so
            // ForceStudy has no integer to read and falls back to 0.
            cmd.CommandText = "INSERT INTO settings(key, kind, ivalue, rvalue, tvalue) VALUES ('_ForceStudy', 1, NULL, NULL, 'x')";
            cmd.ExecuteNonQuery();
        }
        using var again = SqliteApp(dir);
        again.Data.AllConfig.LoadConfig(true);
        Assert.Equal((20, 0), (again.Data.AllConfig.TimeLimit, again.Data.AllConfig.ForceStudy));
    }

    [Fact]
    public void The_state_snapshot_carries_the_settings_but_never_the_password()
    {
        using var app = SqliteApp();
        app.Data.AllConfig.UserName = "13800000001";
        app.Data.AllConfig.Password = "pw-that-stays-secret";
        app.Data.UserScore = 7;
        var json = app.Host.StateSnapshot!();
        // Searches the whole JSON text, so the password would be found under any property name or
        // depth.
        Assert.DoesNotContain("pw-that-stays-secret", json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The score sits at the root of the snapshot, while the user name is nested under
        // settings.
        Assert.Equal(7, doc.RootElement.GetProperty("UserScore").GetInt32());
        Assert.Equal("13800000001", doc.RootElement.GetProperty("settings").GetProperty("UserName").GetString());
    }
}
