/*
 * Keeps the server's data in one SQLite file by supplying the base store with a way to open
 * connections, a schema, and the reading and merging of learned rows. Each operation opens its own
 * connection from one shared connection string. Merges go through WriteAsync, which holds a
 * one-place gate around the base class's write, and the numbering of learned rows relies on that.
 * InitialiseAsync has to run first because it creates the tables, and DisposeAsync last because it
 * disposes the gate.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavelin.Server.Storage;

/// <summary>Single-file store for one server process.</summary>
internal sealed class SqliteServerStore(string databasePath) : SqlServerStore
{
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    // SQLite allows one writer; queueing writers here avoids busy-waiting inside the database.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    public override async Task InitialiseAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // WAL lets readers go on while one writer works. SQLite records the mode in the database
        // file, so later connections inherit it, and it cannot be changed inside a transaction.
        await using (var wal = Command(connection, null, "PRAGMA journal_mode=WAL"))
            await wal.ExecuteNonQueryAsync(ct);
        var ddl = Schema.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{int}", "INTEGER") + """
            CREATE TABLE IF NOT EXISTS learned_entries (
                user_id INTEGER NOT NULL, v TEXT NOT NULL, t TEXT NOT NULL, t_value INTEGER NOT NULL, seq INTEGER NOT NULL,
                PRIMARY KEY (user_id, v)) WITHOUT ROWID;
            """;
        await using (var command = Command(connection, null, ddl))
            await command.ExecuteNonQueryAsync(ct);

        // Databases of earlier versions kept learned rows scattered in one row-id table; move them in their order.
        await using var old = Command(connection, null, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'learned'");
        // The scalar is null when no such table exists. Copy and drop share one transaction, so a
        // failure keeps the old table, and a later start finds it gone once the move has
        // succeeded.
        if (await old.ExecuteScalarAsync(ct) is not null)
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            await using (var move = Command(connection, transaction,
                             "INSERT OR IGNORE INTO learned_entries (user_id, v, t, t_value, seq) SELECT user_id, v, t, t_value, id FROM learned; DROP TABLE learned;"))
                await move.ExecuteNonQueryAsync(ct);
            await transaction.CommitAsync(ct);
        }
    }

    protected override string LearnedTable => "learned_entries";

    public override async Task<IReadOnlyList<LearnedEntry>> GetLearnedAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // The primary key would return rows by v; seq restores the order of arrival.
        await using var command = Command(connection, null, "SELECT v, t FROM learned_entries WHERE user_id = @user ORDER BY seq", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var entries = new List<LearnedEntry>();
        while (await reader.ReadAsync(ct))
            entries.Add(new LearnedEntry(reader.GetString(0), reader.GetString(1)));
        return entries;
    }

    protected override Task MergeDedupedAsync(long userId, IReadOnlyList<LearnedEntry> entries, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Writers are queued by the gate, so the next arrival number read here stays ours for the transaction.
            long next;
            // A user without rows gets 0 here and starts at 1; a highest seq of 7 gives 8.
            await using (var last = Command(connection, transaction, "SELECT COALESCE(MAX(seq), 0) FROM learned_entries WHERE user_id = @user", ("@user", userId)))
                next = Convert.ToInt64(await last.ExecuteScalarAsync(ct)) + 1;
            // A known v changes only for a larger t_value: with 100 stored, 90 or 100 does
            // nothing, while 120 replaces t and t_value. The row keeps its seq, and so its place
            // in the list.
            await using var command = Command(connection, transaction,
                "INSERT INTO learned_entries (user_id, v, t, t_value, seq) VALUES (@user, @v, @t, @value, @seq) " +
                "ON CONFLICT (user_id, v) DO UPDATE SET t = excluded.t, t_value = excluded.t_value " +
                "WHERE learned_entries.t_value < excluded.t_value",
                ("@user", userId), ("@v", ""), ("@t", ""), ("@value", 0L), ("@seq", 0L));
            command.Prepare();
            foreach (var entry in entries)
            {
                command.Parameters["@v"].Value = entry.V;
                command.Parameters["@t"].Value = entry.T;
                command.Parameters["@value"].Value = entry.TimeValue;
                // The number is used up even when the row already exists, so seq may have gaps;
                // only its order counts.
                command.Parameters["@seq"].Value = next++;
                await command.ExecuteNonQueryAsync(ct);
            }
            return 0;
        }, ct);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // The wait stays outside the try: a cancelled wait has not taken the gate, and releasing
        // it then would admit a second writer.
        await writeGate.WaitAsync(ct);
        try
        {
            return await base.WriteAsync(work, ct);
        }
        finally
        {
            writeGate.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Release pooled handles so the data folder can be moved or deleted once the server stops.
        using (var connection = new SqliteConnection(connectionString))
            SqliteConnection.ClearPool(connection);
        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
