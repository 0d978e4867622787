/*
 * Backs the shared SQL store with one SQLite database file, supplying the connections, the schema
 * setup and the write path for the base class. Connections are built from one pooled connection
 * string, and writes queue on a semaphore before the base class runs them. InitialiseAsync sets
 * the journal mode and then creates the tables; DisposeAsync ends the store's use, because it
 * disposes the semaphore that writers wait on.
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
        // Write-ahead logging lets readers carry on while a writer commits, so reads need no turn
        // at the gate.
        await using (var wal = Command(connection, null, "PRAGMA journal_mode=WAL"))
            await wal.ExecuteNonQueryAsync(ct);
        var ddl = Schema.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{int}", "INTEGER");
        await using var command = Command(connection, null, ddl);
        await command.ExecuteNonQueryAsync(ct);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // The wait stands outside the try: if it is cancelled no turn was taken, and releasing one
        // would break the one-writer count.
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
