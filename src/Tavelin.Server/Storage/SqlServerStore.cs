/*
 * Implements the store operations whose SQL runs unchanged on SQLite and PostgreSQL, leaving
 * connections, schema set-up and learned lists to the derived classes. Reads go through ReadAsync
 * on a connection of their own; single statements go through ExecuteAsync and SingleWriteAsync,
 * and work of several steps through WriteAsync, so a derived class can add locking or retries in
 * one place. Rules such as login limits and one-time codes sit in WHERE and ON CONFLICT clauses,
 * and the number of affected rows tells the caller whether the rule let the change through.
 * InitialiseAsync must have run before anything else.
 */
using System.Data.Common;

namespace Tavelin.Server.Storage;

/// <summary>
/// The SQL shared by both databases. SQLite and PostgreSQL both understand ON CONFLICT upserts and
/// UPDATE ... RETURNING, which is what keeps score and learned-list changes atomic without reading first.
/// </summary>
internal abstract class SqlServerStore : IServerStore
{
    /// <summary>
    /// The caller owns the connection and disposes it after one operation, so an implementation
    /// must not hand out one that is still in use elsewhere.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>DDL with "{id}" for an auto-numbered key column and "{int}" for a 64-bit integer.</summary>
    protected const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id {id}, phone TEXT UNIQUE, open_id TEXT UNIQUE, password_hash TEXT,
            score {int} NOT NULL DEFAULT 0, referee_id {int}, failed_logins {int} NOT NULL DEFAULT 0,
            locked_until {int} NOT NULL DEFAULT 0, created {int} NOT NULL);
        CREATE TABLE IF NOT EXISTS login_tokens (
            token_digest TEXT PRIMARY KEY, user_id {int} NOT NULL, created {int} NOT NULL);
        CREATE INDEX IF NOT EXISTS login_tokens_user ON login_tokens (user_id);
        CREATE INDEX IF NOT EXISTS login_tokens_created ON login_tokens (created);
        CREATE TABLE IF NOT EXISTS sms_codes (
            phone TEXT PRIMARY KEY, code_digest TEXT NOT NULL, created {int} NOT NULL, attempts {int} NOT NULL);
        CREATE TABLE IF NOT EXISTS user_settings (
            user_id {int} PRIMARY KEY, content TEXT NOT NULL, updated {int} NOT NULL);
        CREATE TABLE IF NOT EXISTS score_changes (
            user_id {int} NOT NULL, change_id TEXT NOT NULL, created {int} NOT NULL, PRIMARY KEY (user_id, change_id));
        CREATE TABLE IF NOT EXISTS client_reports (
            id {id}, user_id {int}, unique_id TEXT NOT NULL, app_version TEXT NOT NULL,
            message TEXT NOT NULL, created {int} NOT NULL);
        """;

    /// <summary>
    /// Schema cannot run as it stands: the implementation replaces "{id}" and "{int}" with its own
    /// types, and also has to provide the table named by LearnedTable, which Schema leaves out.
    /// </summary>
    public abstract Task InitialiseAsync(CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    /// <summary>Runs one write transaction; implementations add their own locking or retries.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        // If the work throws, the commit is never reached and disposing the transaction rolls
        // everything back. An override may retry, so work should have no effect outside the
        // transaction that a second run would repeat.
        var result = await work(connection, transaction);
        await transaction.CommitAsync(ct);
        return result;
    }

    /// <summary>When set (by the query-plan check), every command the store builds in this flow is added to it.</summary>
    internal static readonly AsyncLocal<List<(string Sql, (string Name, object? Value)[] Parameters)>?> Recorder = new();

    /// <summary>
    /// Builds each command of this class, so that values travel as parameters and the recorder sees
    /// the statement. The caller disposes the command; a null transaction is for plain reads.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        Recorder.Value?.Add((sql, parameters));
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for a missing value; this is how a null referee or user id is
            // stored as NULL.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Maps the first row only, or returns missing when there is none. That is enough here because
    /// each query filters on a primary key or a unique column.
    /// </summary>
    private async Task<T> ReadAsync<T>(string sql, Func<DbDataReader, T> map, T missing, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? map(reader) : missing;
    }

    /// <summary>Runs work that sends one self-contained statement; by default in a write transaction like any other.</summary>
    protected virtual Task<T> SingleWriteAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct) =>
        WriteAsync(work, ct);

    /// <summary>
    /// Returns the number of affected rows, which several callers turn into their yes or no. The
    /// transaction may be null when an override sends the statement on its own.
    /// </summary>
    private Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string, object?)[] parameters) =>
        SingleWriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction, sql, parameters);
            return await command.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>
    /// Reads NULL as 0 and converts from whatever integer type the provider delivers.
    /// </summary>
    protected static long Int(DbDataReader reader, int column) => reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column));

    private static string? Text(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>
    /// MapUser reads these columns by position, so the order here and the indexes there must change
    /// together.
    /// </summary>
    private const string UserColumns = "id, phone, open_id, password_hash, score, failed_logins, locked_until";

    private static UserRecord MapUser(DbDataReader r) =>
        new(Int(r, 0), Text(r, 1), Text(r, 2), Text(r, 3), Int(r, 4), (int)Int(r, 5), Int(r, 6));

    /// <summary>
    /// On a phone that is already taken DO NOTHING inserts no row, so RETURNING yields nothing and
    /// the scalar is null. This settles parallel registrations in the database, without a check
    /// beforehand.
    /// </summary>
    public Task<long?> CreatePhoneUserAsync(string phone, string passwordHash, long? refereeId, long now, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction,
                "INSERT INTO users (phone, password_hash, referee_id, created) VALUES (@phone, @hash, @referee, @now) " +
                "ON CONFLICT (phone) DO NOTHING RETURNING id",
                ("@phone", phone), ("@hash", passwordHash), ("@referee", refereeId), ("@now", now));
            var id = await command.ExecuteScalarAsync(ct);
            return id is null or DBNull ? (long?)null : Convert.ToInt64(id);
        }, ct);

    public Task<UserRecord?> FindUserByPhoneAsync(string phone, CancellationToken ct) =>
        ReadAsync<UserRecord?>($"SELECT {UserColumns} FROM users WHERE phone = @phone", MapUser, null, ct, ("@phone", phone));

    public Task<UserRecord?> FindUserByIdAsync(long userId, CancellationToken ct) =>
        ReadAsync<UserRecord?>($"SELECT {UserColumns} FROM users WHERE id = @id", MapUser, null, ct, ("@id", userId));

    public async Task<UserRecord> FindOrCreateWeChatUserAsync(string openId, long now, CancellationToken ct)
    {
        // The insert does nothing when the open id is known, so two first logins at the same
        // moment both go on to read the one row.
        await ExecuteAsync("INSERT INTO users (open_id, created) VALUES (@open, @now) ON CONFLICT (open_id) DO NOTHING", ct,
            ("@open", openId), ("@now", now));
        // Runs separately after the insert, so the row can be missing only if the account was
        // deleted in between.
        return await ReadAsync<UserRecord?>($"SELECT {UserColumns} FROM users WHERE open_id = @open", MapUser, null, ct, ("@open", openId))
            ?? throw new InvalidOperationException("WeChat user vanished after creation");
    }

    /// <summary>
    /// Also lifts a lock and clears the failure count, so the new password works at once.
    /// </summary>
    public async Task<bool> SetPasswordAsync(string phone, string passwordHash, CancellationToken ct) =>
        await ExecuteAsync("UPDATE users SET password_hash = @hash, failed_logins = 0, locked_until = 0 WHERE phone = @phone", ct,
            ("@hash", passwordHash), ("@phone", phone)) > 0;

    /// <summary>
    /// Both CASE expressions see the values from before the update, which is why the new count is
    /// worked out twice. With a limit of 5 and 4 counted, this attempt makes 5, sets the lock and
    /// still returns true. Until the lock time is reached the WHERE matches no row and the result
    /// is false; the first attempt after that counts as 1 and resets the lock to 0. An unknown user
    /// id also gives false.
    /// </summary>
    public async Task<bool> TryCountLoginAttemptAsync(long userId, int maxAttempts, long now, long lockUntil, CancellationToken ct) =>
        // Counted before the password is checked, in one statement, so parallel guesses cannot pass the limit.
        // A lock that has run out starts a fresh count; the attempt that reaches the limit sets the lock.
        await ExecuteAsync(
            "UPDATE users SET " +
            "failed_logins = CASE WHEN locked_until <> 0 THEN 1 ELSE failed_logins + 1 END, " +
            "locked_until = CASE WHEN (CASE WHEN locked_until <> 0 THEN 1 ELSE failed_logins + 1 END) >= @max THEN @lock ELSE 0 END " +
            "WHERE id = @id AND locked_until <= @now", ct,
            ("@max", (long)maxAttempts), ("@lock", lockUntil), ("@now", now), ("@id", userId)) > 0;

    /// <summary>
    /// The extra condition spares a write on the usual login, where there is nothing to clear.
    /// </summary>
    public Task ClearLoginFailuresAsync(long userId, CancellationToken ct) =>
        ExecuteAsync("UPDATE users SET failed_logins = 0, locked_until = 0 WHERE id = @id AND (failed_logins <> 0 OR locked_until <> 0)", ct,
            ("@id", userId));

    public Task AddTokenAsync(string tokenDigest, long userId, long now, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO login_tokens (token_digest, user_id, created) VALUES (@digest, @user, @now)", ct,
            ("@digest", tokenDigest), ("@user", userId), ("@now", now));

    /// <summary>
    /// TouchTokenAsync moves created forward, so the column means last use. The strict comparison
    /// matches the one in ResolveTokenAsync: a token exactly at notBefore is still live and is
    /// kept.
    /// </summary>
    public Task<int> PruneTokensAsync(long notBefore, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM login_tokens WHERE created < @since", ct, ("@since", notBefore));

    public Task<long?> ResolveTokenAsync(string tokenDigest, long notBefore, CancellationToken ct) =>
        ReadAsync<long?>("SELECT user_id FROM login_tokens WHERE token_digest = @digest AND created >= @since",
            r => Int(r, 0), null, ct, ("@digest", tokenDigest), ("@since", notBefore));

    /// <summary>
    /// Extends the token's life, since both resolving and pruning judge it by created. A token
    /// already deleted is not brought back.
    /// </summary>
    public Task TouchTokenAsync(string tokenDigest, long now, CancellationToken ct) =>
        ExecuteAsync("UPDATE login_tokens SET created = @now WHERE token_digest = @digest", ct, ("@now", now), ("@digest", tokenDigest));

    public Task RevokeTokensAsync(long userId, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM login_tokens WHERE user_id = @user", ct, ("@user", userId));

    /// <summary>
    /// A first code is inserted; an existing row is overwritten only when it is old enough. With
    /// now 1000 and an interval of 60 the cutoff is 940: a code from 940 is replaced, one from 941
    /// blocks the request and gives false. Replacing also resets the attempts.
    /// </summary>
    public async Task<bool> TryIssueSmsCodeAsync(string phone, string codeDigest, long now, long minInterval, CancellationToken ct) =>
        await ExecuteAsync(
            "INSERT INTO sms_codes (phone, code_digest, created, attempts) VALUES (@phone, @digest, @now, 0) " +
            "ON CONFLICT (phone) DO UPDATE SET code_digest = excluded.code_digest, created = excluded.created, attempts = 0 " +
            "WHERE sms_codes.created <= @cutoff", ct,
            ("@phone", phone), ("@digest", codeDigest), ("@now", now), ("@cutoff", now - minInterval)) > 0;

    /// <summary>
    /// Since the waiting time is checked against the stored row, dropping it also lets a new code
    /// be issued at once.
    /// </summary>
    public Task DropSmsCodeAsync(string phone, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM sms_codes WHERE phone = @phone", ct, ("@phone", phone));

    /// <summary>
    /// The outcomes are returned, not thrown, so WriteAsync commits in each case and a wrong guess
    /// stays counted.
    /// </summary>
    public Task<SmsCodeCheck> CheckSmsCodeAsync(string phone, string codeDigest, long now, long lifetime, int maxAttempts, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Counting the attempt and reading the code in one statement locks the row, so parallel guesses are all counted.
            string storedDigest;
            long created, attempts;
            // The reader is closed at the end of this block, before the DELETE below uses the same
            // connection; PostgreSQL connections do not accept a second command while a reader is
            // open.
            await using (var count = Command(connection, transaction,
                "UPDATE sms_codes SET attempts = attempts + 1 WHERE phone = @phone RETURNING code_digest, created, attempts",
                ("@phone", phone)))
            await using (var reader = await count.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct))
                    return SmsCodeCheck.Missing;
                storedDigest = reader.GetString(0);
                created = Int(reader, 1);
                attempts = Int(reader, 2);
            }

            // The count includes this attempt: with a limit of 5 the fifth guess is still
            // compared, and the sixth is refused even if it is right. This check comes before the
            // comparison so that a late correct guess gains nothing.
            if (attempts > maxAttempts)
                return SmsCodeCheck.TooManyAttempts;
            // The last moment still counts as fresh: created 100 with a lifetime of 300 is
            // accepted at 400 and expired at 401.
            if (created + lifetime < now)
                return SmsCodeCheck.Expired;
            if (!string.Equals(storedDigest, codeDigest, StringComparison.Ordinal))
                return SmsCodeCheck.Wrong;

            // Deleting in the same transaction makes the code good for one use; a parallel request
            // with the same code waits and then finds no row.
            await using var use = Command(connection, transaction, "DELETE FROM sms_codes WHERE phone = @phone", ("@phone", phone));
            await use.ExecuteNonQueryAsync(ct);
            return SmsCodeCheck.Accepted;
        }, ct);

    public Task<string?> GetSettingsAsync(long userId, CancellationToken ct) =>
        ReadAsync<string?>("SELECT content FROM user_settings WHERE user_id = @user", r => Text(r, 0), null, ct, ("@user", userId));

    /// <summary>
    /// Replaces the whole content, so of two uploads the later write wins; nothing is merged.
    /// </summary>
    public Task PutSettingsAsync(long userId, string content, long now, CancellationToken ct) =>
        ExecuteAsync(
            "INSERT INTO user_settings (user_id, content, updated) VALUES (@user, @content, @now) " +
            "ON CONFLICT (user_id) DO UPDATE SET content = excluded.content, updated = excluded.updated", ct,
            ("@user", userId), ("@content", content), ("@now", now));

    public abstract Task<IReadOnlyList<LearnedEntry>> GetLearnedAsync(long userId, CancellationToken ct);

    public Task MergeLearnedAsync(long userId, IReadOnlyList<LearnedEntry> entries, CancellationToken ct)
    {
        // The upload is reduced first because PostgreSQL refuses an upsert that meets the same key
        // twice in one statement. An upload of a=5, b=1, a=9 becomes a=9, b=1; an empty one sends
        // nothing to the database.
        var merged = LearnedMerge.Dedupe(entries);
        return merged.Count == 0 ? Task.CompletedTask : MergeDedupedAsync(userId, merged, ct);
    }

    /// <summary>Merges one upload that names each "v" once, in upload order, in one round trip.</summary>
    protected abstract Task MergeDedupedAsync(long userId, IReadOnlyList<LearnedEntry> entries, CancellationToken ct);

    /// <summary>The table holding the learned rows of a user, keyed by user_id.</summary>
    protected abstract string LearnedTable { get; }

    /// <summary>How many applied change ids a user keeps at most: enough for the one pending change of each of a family's devices.</summary>
    protected const int KeptScoreChanges = 64;

    /// <summary>Forgets a user's change ids that are too old or beyond the latest few, so the table grows with users, not with uploads.</summary>
    protected static readonly string ForgetScoreChangesSql =
        "DELETE FROM score_changes WHERE user_id = @user AND (created < @cutoff OR change_id NOT IN " +
        $"(SELECT change_id FROM score_changes WHERE user_id = @user ORDER BY created DESC LIMIT {KeptScoreChanges}))";

    /// <summary>
    /// With a score of 100, a change of 10 under one id gives 110, and sending it again gives 110
    /// once more. Without an id each call adds, so a client that may repeat a request needs to send
    /// one.
    /// </summary>
    public virtual Task<long> AddScoreAsync(long userId, long change, string? changeId, long now, long keepSeconds, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            var apply = true;
            if (changeId is not null)
            {
                // Runs before the claim, so keepSeconds also bounds how long a repeat is
                // recognised.
                await using (var forget = Command(connection, transaction,
                                 ForgetScoreChangesSql, ("@user", userId), ("@cutoff", now - keepSeconds)))
                    await forget.ExecuteNonQueryAsync(ct);
                // Claimed in the same transaction as the addition: a repeat waits for the first and then adds nothing.
                await using var claim = Command(connection, transaction,
                    "INSERT INTO score_changes (user_id, change_id, created) VALUES (@user, @id, @now) ON CONFLICT (user_id, change_id) DO NOTHING",
                    ("@user", userId), ("@id", changeId), ("@now", now));
                // No inserted row means the id was applied before, so the addition is skipped.
                apply = await claim.ExecuteNonQueryAsync(ct) > 0;
            }
            // Both statements yield one value, the current total, so the code below need not know
            // which one ran.
            await using var command = apply
                ? Command(connection, transaction, "UPDATE users SET score = score + @change WHERE id = @user RETURNING score", ("@change", change), ("@user", userId))
                : Command(connection, transaction, "SELECT score FROM users WHERE id = @user", ("@user", userId));
            var total = await command.ExecuteScalarAsync(ct);
            // No row means the user does not exist. The exception also rolls back the id claimed
            // above, so no record of an unapplied change remains.
            return total is null or DBNull ? throw new InvalidOperationException("no such user") : Convert.ToInt64(total);
        }, ct);

    public Task DeleteUserAsync(long userId, CancellationToken ct) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The schema declares no foreign keys, so nothing cascades: rows go only from the
            // tables listed here, and a new per-user table needs its own line. The learned table's
            // name is put into the text because an identifier cannot be a parameter. One
            // transaction keeps a failure from leaving a half-deleted account.
            foreach (var sql in new[]
                     {
                         $"DELETE FROM {LearnedTable} WHERE user_id = @user",
                         "DELETE FROM score_changes WHERE user_id = @user",
                         "DELETE FROM user_settings WHERE user_id = @user",
                         "DELETE FROM login_tokens WHERE user_id = @user",
                         "DELETE FROM users WHERE id = @user",
                     })
            {
                await using var command = Command(connection, transaction, sql, ("@user", userId));
                await command.ExecuteNonQueryAsync(ct);
            }
            // WriteAsync needs a result; callers see a plain Task and never get this value.
            return 0;
        }, ct);

    /// <summary>
    /// A null user id is stored as NULL, which allows reports from clients that are not logged in.
    /// </summary>
    public Task AddClientReportAsync(long? userId, string uniqueId, string appVersion, string message, long now, CancellationToken ct) =>
        ExecuteAsync(
            "INSERT INTO client_reports (user_id, unique_id, app_version, message, created) VALUES (@user, @unique, @version, @message, @now)", ct,
            ("@user", userId), ("@unique", uniqueId), ("@version", appVersion), ("@message", message), ("@now", now));
}
