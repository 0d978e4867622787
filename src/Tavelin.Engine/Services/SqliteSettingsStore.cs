/*
 * Loads the whole settings table into the inherited dictionary at construction, so getters read
 * memory and not the database. A set or delete changes that dictionary and records the key in
 * _pending, and Save writes the pending keys in one transaction. If opening or reading fails, the
 * files are renamed and opening is tried once more; without a connection the store goes on in
 * memory. Dispose saves before it closes the connection.
 */
using Microsoft.Data.Sqlite;

namespace Tavelin.Engine.Services;

/// <summary>
/// The settings store on a SQLite file. Values are read once into memory; writes are kept until Save,
/// which commits them in one transaction, so a kill at any moment leaves the old or the new values.
/// A file that is not a readable store is moved aside, reported, and replaced by an empty store.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore, IDisposable
{
    private readonly string _path;
    private readonly ILog _log;
    /// <summary>
    /// The last unsaved change per key, where null stands for a deletion; setting a key twice
    /// leaves one entry.
    /// </summary>
    private readonly Dictionary<string, SettingValue?> _pending = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;

    public SqliteSettingsStore(string path, ILog log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (!TryOpen())
        {
            MoveAside();
            if (!TryOpen()) _log.Error($"settings store {_path} cannot be created; settings last only until exit");
        }
    }

    public bool IsDirty => _pending.Count > 0;

    public string FilePath => _path;

    private bool TryOpen()
    {
        try
        {
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL;");
            // With a write-ahead log, FULL syncs the log at each commit, so a committed save is
            // meant to survive a power loss too.
            Exec(c, "PRAGMA synchronous=FULL;");
            Exec(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, rvalue REAL, tvalue TEXT);");
            // A first attempt may have read some rows before it failed, so the retry starts from
            // an empty dictionary.
            Values.Clear();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT key, kind, ivalue, rvalue, tvalue FROM settings;";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var key = r.IsDBNull(0) ? null : r.GetString(0);
                    if (key == null) continue;
                    var kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
                    switch (kind)
                    {
                        // The guards send a row whose own column is null, say kind 1 without an
                        // ivalue, to default: it is logged and left out, so HasKey is false and
                        // getters return the caller's default.
                        case (long)SettingKind.Integer when !r.IsDBNull(2):
                            Values[key] = new SettingValue(SettingKind.Integer, r.GetInt64(2), 0, null); break;
                        case (long)SettingKind.Float when !r.IsDBNull(3):
                            Values[key] = new SettingValue(SettingKind.Float, 0, r.GetDouble(3), null); break;
                        case (long)SettingKind.Text when !r.IsDBNull(4):
                            Values[key] = new SettingValue(SettingKind.Text, 0, 0, r.GetString(4)); break;
                        default:
                            _log.Error($"settings store: value of {key} is damaged and reads as its default"); break;
                    }
                }
            }
            // Set only after the rows have been read, so a failed attempt leaves the field null
            // and Save skips the database.
            _connection = c;
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or InvalidCastException or FormatException)
        {
            _log.Error($"settings store {_path} is damaged or unreadable ({ex.Message}); starting with defaults");
            SqliteConnection.ClearAllPools();
            return false;
        }
    }

    private void MoveAside()
    {
        // SQLite keeps the write-ahead log and its index beside the database; left in place, they
        // could be taken for part of the new file. An earlier .damaged copy is overwritten.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var f = _path + suffix;
            if (!File.Exists(f)) continue;
            try { File.Move(f, f + ".damaged", overwrite: true); }
            catch (IOException ex) { _log.Error($"settings store: cannot move {f} aside: {ex.Message}"); }
        }
    }

    protected override void Put(string key, SettingValue value)
    {
        base.Put(key, value);
        _pending[key] = value;
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        _pending[key] = null;
    }

    public override void Save()
    {
        base.Save();
        // Without a connection the pending changes stay, so IsDirty remains true.
        if (_pending.Count == 0 || _connection == null) return;
        try
        {
            using var tx = _connection.BeginTransaction();
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = tx;
            // The update replaces all value columns, so a key that changes from integer 5 to a
            // text gets a null ivalue and keeps no stale number.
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
                // A null entry is a deletion; for a key that was never saved it matches no row and
                // does nothing.
                if (value is not { } v) { dk.Value = key; delete.ExecuteNonQuery(); continue; }
                pk.Value = key;
                pkind.Value = (int)v.Kind;
                pi.Value = v.Kind == SettingKind.Integer ? v.Integer : DBNull.Value;
                pr.Value = v.Kind == SettingKind.Float ? v.Real : DBNull.Value;
                pt.Value = v.Kind == SettingKind.Text ? v.Text ?? "" : DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            // Cleared only after the commit: when a statement throws, disposing the transaction
            // rolls it back and the next Save retries the whole set.
            _pending.Clear();
        }
        catch (SqliteException ex)
        {
            _log.Error($"settings store: save failed ({ex.Message}); the values stay in memory and are saved again later");
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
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
