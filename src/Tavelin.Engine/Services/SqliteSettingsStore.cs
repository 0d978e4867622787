using Microsoft.Data.Sqlite;

namespace Tavelin.Engine.Services;

/// <summary>
/// The settings store on a SQLite file. Values are read once into memory; writes are kept until Save,
/// which commits them in one transaction, so a kill at any moment leaves the old or the new values.
/// An existing file is first read on a read-only connection and checked before anything writes to it:
/// a file another process holds is left untouched (<see cref="StoreState.Locked"/>); a damaged one is set
/// aside as found under a new number and what could be read goes into a new file (<see cref="StoreState.Damaged"/>);
/// a file or folder that cannot be written leaves the program running on what it read (<see cref="StoreState.CannotWrite"/>).
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore, IDisposable
{
    private static readonly string[] Companions = ["", "-wal", "-shm", "-journal"];

    private readonly string _path;
    private readonly ILog _log;
    private readonly int _busySeconds;
    private readonly Dictionary<string, SettingValue?> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loggedSaveFailures = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private bool _failedSinceLastChange;

    /// <param name="busyWait">How long to wait for another process's lock before the store counts as locked.</param>
    public SqliteSettingsStore(string path, ILog log, TimeSpan? busyWait = null)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _busySeconds = Math.Max(1, (int)Math.Ceiling((busyWait ?? TimeSpan.FromSeconds(2)).TotalSeconds));
        try { OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(_path)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CannotWrite($"its folder cannot be created ({ex.Message})");
            return;
        }
        if (File.Exists(_path)) OpenExisting();
        else if (Directory.Exists(_path)) CannotWrite("a folder stands in its place");
        else OpenNew();
    }

    public bool IsDirty => _pending.Count > 0 && _connection != null && !_failedSinceLastChange;

    public string FilePath => _path;

    /// <summary>Where a damaged file was set aside (null unless <see cref="StoreState.Damaged"/>).</summary>
    public string? SetAsidePath { get; private set; }

    private enum ReadOutcome { Whole, Busy, Damaged, Unreadable }

    private void OpenExisting()
    {
        foreach (var suffix in Companions) OwnerOnlyFiles.Narrow(_path + suffix);
        var outcome = Read(ReadOnlyConnection(immutable: false), out var values, out var reason);
        if (outcome == ReadOutcome.Unreadable)
        {
            // A read-only folder cannot hold the shared-memory file of a read-only reader; read the file as it stands.
            var second = Read(ReadOnlyConnection(immutable: true), out var values2, out var reason2);
            if (second != ReadOutcome.Unreadable) (outcome, values, reason) = (second, values2, reason2);
        }
        switch (outcome)
        {
            case ReadOutcome.Busy:
                HeldElsewhere(reason);
                return;
            case ReadOutcome.Unreadable:
                CannotWrite($"it cannot be read ({reason})");
                return;
            case ReadOutcome.Damaged:
                SetAsideAndRecover(values, reason);
                return;
        }
        foreach (var (k, v) in values) Values[k] = v;
        if (!TryOpenWriter(out var writeReason, out var busy))
        {
            if (busy) HeldElsewhere(writeReason);
            else CannotWrite($"it cannot be written ({writeReason})");
        }
    }

    private void OpenNew()
    {
        try
        {
            // Made here first so the file is the user's alone from the start; SQLite's journals take its mode.
            using (new FileStream(_path, OwnerOnlyFiles.Options(FileMode.CreateNew, FileAccess.Write))) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CannotWrite($"it cannot be created ({ex.Message})");
            return;
        }
        if (!TryOpenWriter(out var reason, out _)) CannotWrite($"it cannot be written ({reason})");
    }

    // Another process holds the file: nothing read from it is used, and nothing is written to it.
    private void HeldElsewhere(string reason)
    {
        Values.Clear();
        State = StoreState.Locked;
        _log.Warning($"settings store {_path} is held by another process ({reason}); it is left untouched");
    }

    private void CannotWrite(string reason)
    {
        State = StoreState.CannotWrite;
        _log.Error($"settings store {_path}: {reason}; learning records are kept only until the program ends");
    }

    private SqliteConnection ReadOnlyConnection(bool immutable)
    {
        var source = immutable ? new Uri(_path).AbsoluteUri + "?immutable=1" : _path;
        return new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = _busySeconds,
        }.ToString());
    }

    /// <summary>Reads every row it can. A damaged file still gives the rows before the damage.</summary>
    private ReadOutcome Read(SqliteConnection c, out Dictionary<string, SettingValue> values, out string reason)
    {
        values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        reason = "";
        var checkFailed = false;
        try
        {
            using (c)
            {
                c.Open();
                using (var check = c.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check;";
                    var first = check.ExecuteScalar() as string;
                    if (first != "ok") { checkFailed = true; reason = "integrity check: " + first; }
                }
                var tables = Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table';");
                if (tables == 0) return checkFailed ? ReadOutcome.Damaged : ReadOutcome.Whole;
                if (Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings';") == 0)
                {
                    reason = "not a settings store";
                    return ReadOutcome.Damaged;
                }
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT key, kind, ivalue, rvalue, tvalue FROM settings;";
                using var r = cmd.ExecuteReader();
                while (r.Read()) ReadRow(r, values);
            }
            return checkFailed ? ReadOutcome.Damaged : ReadOutcome.Whole;
        }
        catch (SqliteException ex)
        {
            reason = ex.Message;
            return ex.SqliteErrorCode switch
            {
                5 or 6 => ReadOutcome.Busy,                   // SQLITE_BUSY, SQLITE_LOCKED
                11 or 26 => ReadOutcome.Damaged,              // SQLITE_CORRUPT, SQLITE_NOTADB
                _ => checkFailed ? ReadOutcome.Damaged : ReadOutcome.Unreadable,
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or FormatException or IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return checkFailed ? ReadOutcome.Damaged : ReadOutcome.Unreadable;
        }
    }

    private void ReadRow(SqliteDataReader r, Dictionary<string, SettingValue> values)
    {
        var key = r.IsDBNull(0) ? null : r.GetValue(0) as string;
        if (key == null) return;
        var kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        switch (kind)
        {
            case (long)SettingKind.Integer when !r.IsDBNull(2):
                values[key] = new SettingValue(SettingKind.Integer, r.GetInt64(2), 0, null); break;
            case (long)SettingKind.Float when !r.IsDBNull(3):
                values[key] = new SettingValue(SettingKind.Float, 0, r.GetDouble(3), null); break;
            case (long)SettingKind.Text when !r.IsDBNull(4):
                values[key] = new SettingValue(SettingKind.Text, 0, 0, r.GetString(4)); break;
            default:
                _log.Error($"settings store: value of {key} is damaged and reads as its default"); break;
        }
    }

    /// <summary>
    /// Moves the damaged file and its journals aside under the first number none of them uses (a copy set aside
    /// earlier is never overwritten), then starts a new file holding every value that could still be read.
    /// </summary>
    private void SetAsideAndRecover(Dictionary<string, SettingValue> salvaged, string reason)
    {
        SqliteConnection.ClearAllPools();
        for (var n = 1; n < 10000; n++)
        {
            var tag = n == 1 ? ".damaged" : ".damaged." + n;
            if (Companions.Any(s => File.Exists(_path + s + tag))) continue;
            try
            {
                foreach (var s in Companions)
                    if (File.Exists(_path + s)) File.Move(_path + s, _path + s + tag, overwrite: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                foreach (var (k, v) in salvaged) Values[k] = v;
                CannotWrite($"it is damaged ({reason}) and cannot be set aside ({ex.Message})");
                return;
            }
            SetAsidePath = _path + tag;
            break;
        }
        if (SetAsidePath == null)
        {
            foreach (var (k, v) in salvaged) Values[k] = v;
            CannotWrite($"it is damaged ({reason}) and there is no free name to set it aside");
            return;
        }
        _log.Error($"settings store {_path} was damaged ({reason}); set aside as {SetAsidePath}, {salvaged.Count} values carried over");
        OpenNew();
        foreach (var (k, v) in salvaged) Put(k, v);
        Save();
        if (State == StoreState.Ready) State = StoreState.Damaged;
    }

    private bool TryOpenWriter(out string reason, out bool busy)
    {
        reason = "";
        busy = false;
        SqliteConnection? c = null;
        try
        {
            c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = _path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = _busySeconds,
            }.ToString());
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "PRAGMA synchronous=FULL;");
            Exec(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, rvalue REAL, tvalue TEXT);");
            // SQLite quietly opens a file it may not write read-only; a write that is rolled back tells.
            using (var probe = c.BeginTransaction())
            {
                Exec(c, "INSERT OR REPLACE INTO settings(key, kind) VALUES (' probe', 0);", probe);
                probe.Rollback();
            }
            _connection = c;
            foreach (var suffix in Companions) OwnerOnlyFiles.Narrow(_path + suffix);
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            c?.Dispose();
            reason = ex.Message;
            busy = ex is SqliteException { SqliteErrorCode: 5 or 6 };
            return false;
        }
    }

    protected override void Put(string key, SettingValue value)
    {
        base.Put(key, value);
        _pending[key] = value;
        _failedSinceLastChange = false;
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        _pending[key] = null;
        _failedSinceLastChange = false;
    }

    public override void Save()
    {
        base.Save();
        if (_pending.Count == 0) return;
        if (_connection == null)
        {
            if (State != StoreState.Locked) LogSaveFailureOnce("closed", "the store cannot be written; changes are kept until the program ends");
            return;
        }
        try
        {
            using var tx = _connection.BeginTransaction();
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO settings(key, kind, ivalue, rvalue, tvalue) VALUES ($k, $kind, $i, $r, $t) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, ivalue=excluded.ivalue, rvalue=excluded.rvalue, tvalue=excluded.tvalue;";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pi = upsert.Parameters.Add("$i", SqliteType.Integer);
            var pr = upsert.Parameters.Add("$r", SqliteType.Real);
            var pt = upsert.Parameters.Add("$t", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM settings WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, value) in _pending)
            {
                if (value is not { } v) { dk.Value = key; delete.ExecuteNonQuery(); continue; }
                pk.Value = key;
                pkind.Value = (int)v.Kind;
                pi.Value = v.Kind == SettingKind.Integer ? v.Integer : DBNull.Value;
                pr.Value = v.Kind == SettingKind.Float ? v.Real : DBNull.Value;
                pt.Value = v.Kind == SettingKind.Text ? v.Text ?? "" : DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            _pending.Clear();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            _failedSinceLastChange = true;
            var kind = ex is SqliteException s ? "sqlite " + s.SqliteErrorCode : ex.GetType().Name;
            LogSaveFailureOnce(kind, $"save failed ({ex.Message}); the values stay in memory and are saved again later");
        }
    }

    // A store that fails on every save would otherwise fill the log with the same line.
    private void LogSaveFailureOnce(string kind, string message)
    {
        if (_loggedSaveFailures.Add(kind)) _log.Error($"settings store {_path}: {message}");
    }

    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Save needs the open connection, so it comes first; the null field then makes a later
        // Save return before using it.
        Save();
        _connection?.Dispose();
        _connection = null;
    }
}
