/*
 * The options choose one of three paths: the login flood, the two-server load check, or the
 * measurement of each store at each size. A measurement starts the server once to create the
 * schema, stops it, seeds the database directly, starts it again and times the requests. The local
 * functions share the top-level variables, above all the signing key, the admin connection string
 * and the split of user ids. Ids 1 to 400 start without learned entries and take the learned
 * uploads, while higher ids are seeded with ten entries each. The table is printed only after the
 * last measurement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

// Seeds 1k / 100k / 1M users straight into a fresh database per size, starts the server as its own process on it
// and times each request over loopback: latency (median of rounds) and server CPU per request (the server process
// plus its PostgreSQL sessions), then throughput of 32 clients against the client-config floor.
// Usage: dotnet run -c Release --project bench/Tavelin.Server.Bench -- [--sizes 1000,100000,1000000] [--stores sqlite,postgres]
//        [--postgres CONNECTION] [--server-dll PATH] [--rounds 3] [--load] [--login-flood]
// --login-flood measures only an honest upload under 300 login loops, with the request limits off and on
// (SQLite, or PostgreSQL when --postgres is given).
// The PostgreSQL role must be allowed to create databases; every database and folder made here is removed again.
var sizes = new List<int> { 1000, 100_000 };
var stores = new List<string> { "sqlite", "postgres" };
// Also the admin connection, from which the benchmark databases are created and dropped;
// --postgres overrides the environment variable.
var postgres = Environment.GetEnvironmentVariable("TAVELIN_BENCH_POSTGRES") ?? "Host=127.0.0.1;Username=tavelin;Password=tavelin;Database=tavelin_scale";
var serverDll = Path.Combine(AppContext.BaseDirectory, "Tavelin.Server.dll");
var rounds = 3;
var load = false;
var loginFlood = false;
// Stays null unless --postgres is given, so the flood does not pick up the default connection
// above.
string? floodPostgres = null;
for (var i = 0; i < args.Length; i++)
{
    // Advances i past the value it returns. For "--rounds 3" at index 4 it returns args[5] and
    // leaves i at 5, so the loop goes on at 6. On failure i has not moved, so the message names
    // the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--sizes": sizes = Next().Split(',').Select(int.Parse).ToList(); break;
        case "--stores": stores = Next().Split(',').ToList(); break;
        case "--postgres": postgres = floodPostgres = Next(); break;
        case "--login-flood": loginFlood = true; break;
        case "--server-dll": serverDll = Path.GetFullPath(Next()); break;
        case "--rounds": rounds = int.Parse(Next()); break;
        case "--load": load = true; break;
        default: throw new ArgumentException("unknown option " + args[i]);
    }
}

if (loginFlood)
{
    await Tavelin.Server.Bench.LoginFlood.RunAsync(floodPostgres);
    return;
}

const string key = "Bench-Key-123456";
// Each measured size must be greater than benchUsers, because the seeded users are the ids above
// it.
const int seededEntries = 10, benchUsers = 400, warmUp = 200, perRound = 100;
var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
// Derived from the id alone, so seeding and requests arrive at the same token without keeping a
// list.
string Token(long user) => "bench-token-" + user.ToString(CultureInfo.InvariantCulture);
// Uses the server's own digest function, so the seeded rows hold the form the server computes from
// a token.
string Digest(string secret) => Tavelin.Server.Accounts.SecretDigest.Of(secret);
// Names of the catalogue, since the server keeps no other learned names.
var catalogue = Tavelin.Server.UserData.LearnedNames.CatalogueCharacters.Order(StringComparer.Ordinal).ToArray();
// Wraps round at the end of the catalogue: an index equal to its length gives the first name
// again.
string Name(int i) => "<" + catalogue[i % catalogue.Length] + ">";
// Entry times rise by one: three entries from time 100 carry 100, 101 and 102.
string LearnedJson(int count, long time) =>
    "[" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"v\":\"{Name(i)}\",\"t\":\"{time + i}\"}}")) + "]";

if (load)
{
    await LoadCheckAsync();
    return;
}

var results = new List<(string Store, int Size, string Request, double Ms, double CpuMs, double PerSecond)>();
foreach (var store in stores)
foreach (var size in sizes)
{
    var database = $"tavelin_scale_bench_{size}";
    var data = Directory.CreateTempSubdirectory("tavelin-bench-").FullName;
    string? connection = null;
    try
    {
        if (store == "postgres")
        {
            // Clears a database left by an interrupted run; FORCE ends sessions still connected to
            // it.
            await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            await AdminAsync($"CREATE DATABASE {database}");
            // CpuAsync finds the server's sessions by this application name, so the two must stay
            // the same.
            connection = new NpgsqlConnectionStringBuilder(postgres) { Database = database, ApplicationName = "tavelin-bench-server" }.ToString();
        }
        // The server makes its own schema; seeding then fills whichever layout it made.
        using (var first = await StartServerAsync(data, connection, null))
            first.Stop();
        var watch = Stopwatch.StartNew();
        if (connection is null)
            SeedSqlite(Path.Combine(data, "tavelin.db"), size);
        else
            await SeedPostgresAsync(connection, size);
        Console.Error.WriteLine($"{store} {size}: seeded in {watch.Elapsed.TotalSeconds:F1} s");
        using var server = await StartServerAsync(data, connection, null);
        foreach (var row in await MeasureAsync(server, connection, size))
            results.Add((store, size, row.Request, row.Ms, row.CpuMs, row.PerSecond));
        // The server has to be gone before its database is dropped and its folder deleted.
        server.Stop();
    }
    finally
    {
        // Idle pooled connections would otherwise keep sessions or database files open during the
        // cleanup.
        NpgsqlConnection.ClearAllPools();
        SqliteConnection.ClearAllPools();
        // Null for SQLite, whose database file goes with the data folder.
        if (connection is not null)
            await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

var columns = results.Select(r => (r.Store, r.Size)).Distinct().ToList();
Console.WriteLine("| Request | " + string.Join(" | ", columns.Select(c => $"{(c.Store == "sqlite" ? "SQLite" : "PostgreSQL")}, {c.Size:N0} users")) + " |");
Console.WriteLine("|---|" + string.Concat(columns.Select(_ => "---|")));
foreach (var request in results.Select(r => r.Request).Distinct())
{
    // Single demands exactly one row for each store, size and request, so a store or size may be
    // listed only once on the command line.
    var cells = columns.Select(c => results.Single(r => r.Store == c.Store && r.Size == c.Size && r.Request == request))
        .Select(r => $"{r.Ms:F2} ms, {r.CpuMs:F2} ms CPU, {r.PerSecond:F0}/s");
    Console.WriteLine($"| {request} | " + string.Join(" | ", cells) + " |");
}
return;

// Connects to the database named in the admin string, not to the one being created or dropped:
// PostgreSQL refuses to drop the database a session is connected to.
async Task AdminAsync(string sql)
{
    await using var admin = new NpgsqlConnection(postgres);
    await admin.OpenAsync();
    await using var command = new NpgsqlCommand(sql, admin);
    await command.ExecuteNonQueryAsync();
}

// Returns only once /health answers "ok", so callers can seed or send at once. The caller owns the
// returned process and must dispose it.
async Task<ServerProcess> StartServerAsync(string data, string? connection, string? extra)
{
    var port = FreePort();
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var arg in new[] { serverDll, "--data-dir", data, "--urls", $"http://127.0.0.1:{port}", "--dev", "--limit", "all=off" })
        start.ArgumentList.Add(arg);
    // Split on single spaces, so no argument in extra can itself contain a space.
    if (extra is not null)
        foreach (var arg in extra.Split(' '))
            start.ArgumentList.Add(arg);
    start.Environment["TAVELIN_SIGN_KEY"] = key;
    if (connection is not null)
        start.Environment["TAVELIN_POSTGRES"] = connection;
    // The double underscores stand for the levels of the configuration key
    // Logging:LogLevel:Default.
    start.Environment["Logging__LogLevel__Default"] = "Warning";
    var process = Process.Start(start)!;
    // Only lines with this text are passed on. Data is null when the stream ends.
    process.OutputDataReceived += (_, line) => { if (line.Data?.Contains("数据库连接") == true) Console.Error.WriteLine("  server: " + line.Data); };
    process.ErrorDataReceived += (_, line) => { if (line.Data is not null) Console.Error.WriteLine("  server: " + line.Data); };
    // Both redirected streams must be drained, or the server would block once a pipe is full.
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
    using var probe = new HttpClient { BaseAddress = server.Address };
    for (var attempt = 0; attempt < 600; attempt++)
    {
        // A refused connection or an error status waits 100 ms and tries again, about 60 seconds
        // over 600 attempts. If the process has exited, the filter does not match and the
        // exception reaches the caller at once.
        try
        {
            if (await probe.GetStringAsync("/health") == "ok")
                return server;
        }
        catch (HttpRequestException) when (!process.HasExited)
        {
            await Task.Delay(100);
        }
    }
    // Kills the child before throwing, since the caller never receives an object to dispose.
    server.Stop();
    throw new InvalidOperationException("the server did not start");
}

static int FreePort()
{
    // Port 0 lets the system choose a free port. The listener closes on return, so the server can
    // bind that number.
    using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    socket.Start();
    return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
}

void SeedSqlite(string path, int size)
{
    // Without pooling the file is really closed on return, before the measured server opens it.
    using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    connection.Open();
    // The table names show which layout the server made, and so which insert is prepared below.
    var tables = new HashSet<string>();
    using (var list = new SqliteCommand("SELECT name FROM sqlite_master WHERE type = 'table'", connection))
    using (var reader = list.ExecuteReader())
        while (reader.Read())
            tables.Add(reader.GetString(0));
    // One transaction for all rows; otherwise each insert would be committed to disk by itself.
    using var transaction = connection.BeginTransaction();
    SqliteCommand Prepared(string sql, params string[] names)
    {
        // Microsoft.Data.Sqlite rejects a command that does not carry the connection's open
        // transaction.
        var command = new SqliteCommand(sql, connection, transaction);
        foreach (var name in names)
            command.Parameters.Add(new SqliteParameter(name, null));
        command.Prepare();
        return command;
    }
    using var user = Prepared("INSERT INTO users (id, phone, password_hash, created) VALUES ($id, $phone, 'bench', $now)", "$id", "$phone", "$now");
    using var token = Prepared("INSERT INTO login_tokens (token_digest, user_id, created) VALUES ($d, $id, $now)", "$d", "$id", "$now");
    using var entry = tables.Contains("learned_entries")
        ? Prepared("INSERT INTO learned_entries (user_id, v, t, t_value, seq) VALUES ($id, $v, $t, $tv, $seq)", "$id", "$v", "$t", "$tv", "$seq")
        : Prepared("INSERT INTO learned (user_id, v, t, t_value) VALUES ($id, $v, $t, $tv)", "$id", "$v", "$t", "$tv");
    // Rows of different users arrive interleaved, as they do when many children learn at once.
    for (long id = 1; id <= size; id++)
    {
        user.Parameters["$id"].Value = id;
        // Gives a distinct 11-digit number per user: id 1 becomes 13000000001.
        user.Parameters["$phone"].Value = (13_000_000_000 + id).ToString(CultureInfo.InvariantCulture);
        user.Parameters["$now"].Value = now;
        user.ExecuteNonQuery();
        token.Parameters["$d"].Value = Digest(Token(id));
        token.Parameters["$id"].Value = id;
        token.Parameters["$now"].Value = now;
        token.ExecuteNonQuery();
    }
    // The entry index is the outer loop, so one user's rows lie far apart. At size 1000 there are
    // 600 seeded users, and user 401 gets rows 1, 601, 1201 and so on.
    for (var k = 0; k < seededEntries; k++)
    for (long id = benchUsers + 1; id <= size; id++)
    {
        entry.Parameters["$id"].Value = id;
        entry.Parameters["$v"].Value = Name(k);
        // The same time is stored as text and as a number; both must agree.
        entry.Parameters["$t"].Value = (1_700_000_000 + k).ToString(CultureInfo.InvariantCulture);
        entry.Parameters["$tv"].Value = 1_700_000_000L + k;
        // Only the learned_entries layout has this column; it counts from 1.
        if (entry.Parameters.Contains("$seq"))
            entry.Parameters["$seq"].Value = (long)k + 1;
        entry.ExecuteNonQuery();
    }
    transaction.Commit();
    // Run after the commit, so the planner's statistics cover the seeded rows.
    using var analyse = new SqliteCommand("ANALYZE", connection);
    analyse.ExecuteNonQuery();
}

async Task SeedPostgresAsync(string connectionString, int size)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    async Task Run(string sql)
    {
        // Zero means no time limit; the vacuum of a large database can outlast Npgsql's default.
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
        await command.ExecuteNonQueryAsync();
    }
    await using (var check = new NpgsqlCommand("SELECT to_regclass('learned_lists') IS NOT NULL", connection))
    {
        // to_regclass gives null for a missing table, so this is true only for the layout with one
        // packed row per user.
        var packed = (bool)(await check.ExecuteScalarAsync())!;
        // Binary COPY converts nothing, so every value is written with the exact type of its
        // column.
        await using (var users = await connection.BeginBinaryImportAsync("COPY users (id, phone, password_hash, created) FROM STDIN (FORMAT BINARY)"))
        {
            for (long id = 1; id <= size; id++)
            {
                await users.StartRowAsync();
                await users.WriteAsync(id, NpgsqlDbType.Bigint);
                await users.WriteAsync((13_000_000_000 + id).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await users.WriteAsync("bench", NpgsqlDbType.Text);
                await users.WriteAsync(now, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the importer cancels the COPY and no row is kept.
            await users.CompleteAsync();
        }
        // COPY supplied the ids itself and left the sequence where it was. After this, with 1000
        // users, the next new user gets 1001 instead of colliding with a seeded id.
        await Run($"SELECT setval(pg_get_serial_sequence('users', 'id'), {size})");
        await using (var tokens = await connection.BeginBinaryImportAsync("COPY login_tokens (token_digest, user_id, created) FROM STDIN (FORMAT BINARY)"))
        {
            for (long id = 1; id <= size; id++)
            {
                await tokens.StartRowAsync();
                await tokens.WriteAsync(Digest(Token(id)), NpgsqlDbType.Text);
                await tokens.WriteAsync(id, NpgsqlDbType.Bigint);
                await tokens.WriteAsync(now, NpgsqlDbType.Bigint);
            }
            await tokens.CompleteAsync();
        }
        var names = Enumerable.Range(0, seededEntries).Select(Name).ToArray();
        var times = Enumerable.Range(0, seededEntries).Select(k => (1_700_000_000 + k).ToString(CultureInfo.InvariantCulture)).ToArray();
        var values = Enumerable.Range(0, seededEntries).Select(k => 1_700_000_000L + k).ToArray();
        // The packed layout takes three parallel arrays per user, where position k holds name,
        // text time and numeric time of one entry.
        if (packed)
        {
            await using var lists = await connection.BeginBinaryImportAsync("COPY learned_lists (user_id, v, t, t_value) FROM STDIN (FORMAT BINARY)");
            for (long id = benchUsers + 1; id <= size; id++)
            {
                await lists.StartRowAsync();
                await lists.WriteAsync(id, NpgsqlDbType.Bigint);
                await lists.WriteAsync(names, NpgsqlDbType.Array | NpgsqlDbType.Text);
                await lists.WriteAsync(times, NpgsqlDbType.Array | NpgsqlDbType.Text);
                await lists.WriteAsync(values, NpgsqlDbType.Array | NpgsqlDbType.Bigint);
            }
            await lists.CompleteAsync();
        }
        else
        {
            // Set-based, interleaved by user as live rows would be.
            await Run($"INSERT INTO learned (user_id, v, t, t_value) SELECT u, '<' || chr(19968 + k) || '>', ({1_700_000_000} + k)::text, {1_700_000_000} + k " +
                      $"FROM generate_series(0, {seededEntries - 1}) k, generate_series({benchUsers + 1}, {size}) u");
        }
    }
    // VACUUM cannot run inside a transaction, so it stays a command of its own after the imports
    // are complete.
    await Run("VACUUM ANALYZE");
}

async Task<List<(string Request, double Ms, double CpuMs, double PerSecond)>> MeasureAsync(ServerProcess server, string? connection, int size)
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.Address };
    var next = 0;
    // Goes round the unseeded users: the first call gives 2, the 400th gives 1. Interlocked
    // because RateAsync calls it from many loops.
    long BenchUser() => Interlocked.Increment(ref next) % benchUsers + 1;
    // Picks a random seeded user; at size 1000 the draw of 0 to 599 becomes 401 to 1000.
    long SeededUser() => benchUsers + 1 + Random.Shared.NextInt64(size - benchUsers);
    // Moves on by 2000 per learned upload, more than the 1300 entries of the largest, so each
    // upload's times are newer than those of the one before.
    var time = 1_800_000_000L;
    // The order matters: the uploads run before the 1300-entry get because its users start with
    // nothing learned. With three rounds, 200 warm-up and 300 timed sends already reach all 400 of
    // them.
    var requests = new (string Name, Func<Task> Send)[]
    {
        ("learned put, 1300 entries", () => PostSigned(http, BenchUser(), "putUserData", ("data_type", "user_data_learned"), ("data_content", LearnedJson(1300, Interlocked.Add(ref time, 2000))))),
        ("learned put, 300 entries", () => PostSigned(http, BenchUser(), "putUserData", ("data_type", "user_data_learned"), ("data_content", LearnedJson(300, Interlocked.Add(ref time, 2000))))),
        ("learned get, 1300 entries", () => PostSigned(http, BenchUser(), "getUserData", ("data_type", "user_data_learned"))),
        ("learned get, 10 entries", () => PostSigned(http, SeededUser(), "getUserData", ("data_type", "user_data_learned"))),
        ("score put", () => PostSigned(http, SeededUser(), "putUserData", ("data_type", "user_data_score"), ("data_content", "1"), ("change_id", Guid.NewGuid().ToString("N")))),
        ("client config (floor)", () => PostSigned(http, 0, "serverConfig")),
    };
    var rows = new List<(string, double, double, double)>();
    foreach (var (name, send) in requests)
    {
        // These sends are not timed, so start-up costs stay out of the figures.
        for (var i = 0; i < warmUp; i++)
            await send();
        var medians = new List<double>();
        var cpu = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var times = new List<double>();
            var before = await CpuAsync(server, connection);
            for (var i = 0; i < perRound; i++)
            {
                var watch = Stopwatch.StartNew();
                await send();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            // The difference over the round is shared among its 100 requests. A tick counts as 10
            // ms, so the finest step visible here is 0.1 ms per request.
            cpu.Add((await CpuAsync(server, connection) - before) / perRound);
            times.Sort();
            medians.Add(times[times.Count / 2]);
        }
        medians.Sort();
        cpu.Sort();
        // Takes the middle of the round medians, which needs at least one round. Throughput runs
        // last, so its parallel load does not disturb this request's latency rounds.
        rows.Add((name, medians[medians.Count / 2], cpu[cpu.Count / 2], await RateAsync(send)));
        Console.Error.WriteLine($"  {name}: {rows[^1].Item2:F2} ms, {rows[^1].Item3:F2} ms CPU, {rows[^1].Item4:F0}/s");
    }
    return rows;
}

async Task<double> RateAsync(Func<Task> send)
{
    var count = 0;
    var watch = Stopwatch.StartNew();
    var until = TimeSpan.FromSeconds(2);
    await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
    {
        // The clock is checked before each send, so requests begun before the deadline still
        // finish and count.
        for (var i = 0; i < 100_000 && watch.Elapsed < until; i++)
        {
            await send();
            Interlocked.Increment(ref count);
        }
    }));
    // Divides by the real time, not by two seconds: 6300 requests in 2.1 s give 3000 per second.
    return count / watch.Elapsed.TotalSeconds;
}

async Task PostSigned(HttpClient http, long user, string path, params (string, string)[] fields)
{
    // User 0 means no login: the token is empty, and the signature is computed over that empty
    // token.
    var token = user == 0 ? "" : Token(user);
    var stamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
    var sign = Tavelin.Server.Api.RequestSignature.Compute(token, stamp, key);
    var form = new List<KeyValuePair<string, string>> { new("login-token", token), new("time", stamp), new("sign", sign) };
    form.AddRange(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
    using var response = await http.PostAsync("/Api/UserSet/" + path, new FormUrlEncodedContent(form));
    var text = await response.Content.ReadAsStringAsync();
    // Throws on any answer that does not begin with status 1. A measurement ends there, while
    // LoadCheckAsync catches the exception and counts a refusal.
    if (!text.StartsWith("{\"status\":1", StringComparison.Ordinal))
        throw new InvalidOperationException($"{path} failed: {text}");
}

// CPU time in milliseconds of the server process and of its PostgreSQL sessions.
async Task<double> CpuAsync(ServerProcess server, string? connection)
{
    var ticks = ProcessTicks(server.Process.Id);
    if (connection is not null)
    {
        // The process ids read here are looked up in the local /proc, so PostgreSQL has to run on
        // this machine for its share to be counted.
        await using var admin = new NpgsqlConnection(postgres);
        await admin.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE application_name = 'tavelin-bench-server'", admin);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            ticks += ProcessTicks(reader.GetInt32(0));
    }
    // Takes a tick as 10 ms, so 25 ticks give 250 ms.
    return ticks * 10.0;
}

static long ProcessTicks(int pid)
{
    try
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name in parentheses may contain spaces, so splitting starts after the last
        // closing one. The first field is then the state, which puts user time at index 11 and
        // system time at 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11]) + long.Parse(fields[12]);
    }
    catch (IOException)
    {
        // A process that has ended, or a system without /proc, counts as zero.
        return 0;
    }
}

// Two servers on one PostgreSQL, 200 clients each sending score changes and learned uploads; every point and entry must arrive.
async Task LoadCheckAsync()
{
    const string database = "tavelin_scale_bench_load";
    // Half of the six uploads are scores and half are learned entries; the expected totals below
    // rely on an even number.
    const int clients = 200, uploadsPerClient = 6;
    await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
    await AdminAsync($"CREATE DATABASE {database}");
    var connection = new NpgsqlConnectionStringBuilder(postgres) { Database = database, ApplicationName = "tavelin-bench-server" }.ToString();
    var dataA = Directory.CreateTempSubdirectory("tavelin-bench-a-").FullName;
    var dataB = Directory.CreateTempSubdirectory("tavelin-bench-b-").FullName;
    try
    {
        // One server creates the schema alone, before the seeding and before two servers share the
        // database.
        using (var first = await StartServerAsync(dataA, connection, null))
            first.Stop();
        // Makes 600 users, so ids 401 to 600 give each client its own user with ten seeded
        // entries.
        await SeedPostgresAsync(connection, clients + benchUsers);
        using var a = await StartServerAsync(dataA, connection, null);
        using var b = await StartServerAsync(dataB, connection, null);
        using var httpA = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 200 }) { BaseAddress = a.Address };
        using var httpB = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 200 }) { BaseAddress = b.Address };
        var refused = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            var user = benchUsers + 1 + c;
            for (var u = 0; u < uploadsPerClient; u++)
            {
                // Alternates with each upload, in step with the kind of upload: client 0 sends its
                // scores to a and its learned entries to b, client 1 the other way round.
                var http = (c + u) % 2 == 0 ? httpA : httpB;
                // One new catalogue name per learned upload, and a newer time for a seeded one.
                var (type, content) = u % 2 == 0
                    ? ("user_data_score", "3")
                    : ("user_data_learned", $"[{{\"v\":\"{Name(seededEntries + u)}\",\"t\":\"{u}\"}},{{\"v\":\"{Name(0)}\",\"t\":\"{1_800_000_000 + u}\"}}]");
                // A refusal is counted and the client goes on, so the checks below show what is
                // missing.
                try
                {
                    await PostSigned(http, user, "putUserData", ("data_type", type), ("data_content", content), ("change_id", $"load-{c}-{u}-change"));
                }
                catch (InvalidOperationException)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        }));
        var elapsed = watch.Elapsed;
        await using var check = new NpgsqlConnection(connection);
        await check.OpenAsync();
        // Three score uploads of 3 points make 9, counted from a score of zero.
        await using var scores = new NpgsqlCommand($"SELECT count(*) FROM users WHERE id > {benchUsers} AND score <> {uploadsPerClient / 2 * 3}", check);
        var wrongScores = (long)(await scores.ExecuteScalarAsync())!;
        await using var layout = new NpgsqlCommand("SELECT to_regclass('learned_lists') IS NOT NULL", check);
        var counts = (bool)(await layout.ExecuteScalarAsync())!
            ? "SELECT user_id, cardinality(v) AS n FROM learned_lists"
            : "SELECT user_id, count(*) AS n FROM learned GROUP BY user_id";
        // Ten seeded entries and one new name from each of three learned uploads make 13. The
        // repeated Name(0) should update an entry, not add one.
        await using var lists = new NpgsqlCommand($"SELECT count(*) FROM ({counts}) c WHERE user_id > {benchUsers} AND n <> {seededEntries + uploadsPerClient / 2}", check);
        var wrongLists = (long)(await lists.ExecuteScalarAsync())!;
        await using var limit = new NpgsqlCommand("SHOW max_connections", check);
        Console.WriteLine($"two servers (default pools), max_connections {await limit.ExecuteScalarAsync()}, {clients} clients, {clients * uploadsPerClient} uploads in {elapsed.TotalSeconds:F1} s: " +
                          $"{refused} refused, {wrongScores} wrong score totals, {wrongLists} wrong learned lists");
        a.Stop();
        b.Stop();
    }
    finally
    {
        NpgsqlConnection.ClearAllPools();
        await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        foreach (var dir in new[] { dataA, dataB })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Owns a started server process. Stop may be called early to control the order of cleanup, and
/// Dispose then finds nothing left to stop.
/// </summary>
sealed class ServerProcess(Process process, Uri address) : IDisposable
{
    public Process Process { get; } = process;
    public Uri Address { get; } = address;

    public void Stop()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            // Waits up to ten seconds for the exit, so files and sessions are released before the
            // next start or the deletion of the folder.
            Process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        // Stop comes first because it reads the state of the process object, which is unusable
        // once disposed.
        Stop();
        Process.Dispose();
    }
}
