/*
 * Assembles the web application from the options, starts it and hands back its real address.
 * BuildAsync does the work in a fixed order: check the data folder, register services, initialise
 * the store, start the token clean-up in the background, then map the endpoints. StartAsync then
 * opens the listener and reads the bound address, and StartOnLoopbackAsync only sets the URL
 * first. Services are singletons that share the same options object and clock. The clean-up loop
 * runs until the host signals that it is stopping.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavelin.Server.Accounts;
using Tavelin.Server.Api;
using Tavelin.Server.Config;
using Tavelin.Server.Content;
using Tavelin.Server.Pages;
using Tavelin.Server.Speech;
using Tavelin.Server.Storage;
using Tavelin.Server.UserData;

namespace Tavelin.Server;

/// <summary>Builds and starts the companion server, standalone or inside another process.</summary>
public static class ServerHost
{
    /// <summary>Starts the server in this process and returns once it listens. Without URLs a free loopback port is taken.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = await BuildAsync(options, cancellationToken);
        await app.StartAsync(cancellationToken);
        // The address can only be read after StartAsync: with port 0 the system picks the port
        // when the listener binds, and the server then reports the chosen one.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("the server did not report an address");
        return new RunningServer(app, new Uri(address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").TrimEnd('/') + "/"));
    }

    /// <summary>Starts on the given loopback port (0 for a free one).</summary>
    public static Task<RunningServer> StartOnLoopbackAsync(ServerOptions options, int port = 0, CancellationToken cancellationToken = default)
    {
        // This changes the caller's own options object: addresses set there earlier are lost.
        options.Urls.Clear();
        options.Urls.Add($"http://127.0.0.1:{port}");
        return StartAsync(options, cancellationToken);
    }

    /// <summary>
    /// Returns an application that is ready but not yet listening. Problems with the data folder or
    /// the store's initialisation surface here as exceptions, before a client can connect.
    /// </summary>
    internal static async Task<WebApplication> BuildAsync(ServerOptions options, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("a data directory is required", nameof(options));
        // Made absolute once, so a later change of the current directory cannot move the database,
        // the package cache or the configuration file.
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        ProveWritable(dataDirectory);
        // Needed for SQLite alone. The path has to stay the same as the one given to
        // SqliteServerStore below.
        if (string.IsNullOrWhiteSpace(options.PostgresConnection)) DataFileModes.PrepareDatabase(Path.Combine(dataDirectory, "tavelin.db"));
        _ = LearnedNames.CatalogueSize;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Drops the builder's default log providers, so output goes just to the console and to the
        // provider named in the options.
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LogProvider is { } extraLog)
            builder.Logging.AddProvider(extraLog);
        // Request logs would carry query strings, and the page addresses carry login tokens.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // The limit is 2,097,152 bytes; Kestrel refuses a larger request body unless an endpoint
        // sets its own limit.
        builder.WebHost.UseKestrel(k => k.Limits.MaxRequestBodySize = 2 * 1024 * 1024);
        // Port 0 asks the system for a free port, which StartAsync reads back.
        builder.WebHost.UseUrls(options.Urls.Count > 0 ? options.Urls.ToArray() : ["http://127.0.0.1:0"]);
        ApiEndpoints.LimitForms(builder.Services);
        if (options.LeaveSignalsToHost)
        {
            // When one IHostLifetime is resolved the last registration wins, so this one takes the
            // place of the console lifetime that reacts to Ctrl+C and SIGTERM.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Clock);
        // The command line already refuses fewer than 10,000 iterations; the floor here covers a
        // host that sets the property itself, so 500 becomes 10,000.
        builder.Services.AddSingleton(new PasswordHasher(Math.Max(10_000, options.PasswordIterations)));
        builder.Services.AddSingleton<DevSmsGateway>();
        builder.Services.AddSingleton(_ => new RequestLimiter(options.Limits));
        builder.Services.AddSingleton(sp => new FailureLog(options.Clock, sp.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<PictureRenderer>();
        // The container creates the store through this factory and therefore also disposes it with
        // the application. The choice between the databases must use the same test as the file
        // preparation above and the start-up log line below.
        builder.Services.AddSingleton<IServerStore>(_ => string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteServerStore(Path.Combine(dataDirectory, "tavelin.db"))
            : new PostgresServerStore(options.PostgresConnection, options.PostgresPoolSize));
        // A gateway or authoriser given in the options wins even in development mode. Without one,
        // and outside development mode, the service receives null.
        builder.Services.AddSingleton(sp => new AccountService(
            sp.GetRequiredService<IServerStore>(),
            sp.GetRequiredService<PasswordHasher>(),
            options.SmsGateway ?? (options.Dev ? sp.GetRequiredService<DevSmsGateway>() : null),
            options.WeChatAuthoriser ?? (options.Dev ? new DevWeChatAuthoriser() : null),
            options.Clock,
            sp.GetRequiredService<ILogger<AccountService>>()));
        builder.Services.AddSingleton(sp => new ClientConfigFile(dataDirectory, options.Dev, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server.Config"), options.Clock));
        // The repository root is searched for from the current directory and the program folder
        // and may be null, as on a machine with only the published server; each path built from it
        // has to allow for that. A folder or command named in the options takes precedence.
        builder.Services.AddSingleton(sp =>
        {
            var repository = PackageProvider.FindRepositoryRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
            var assets = options.AssetsDirectory ?? (repository is null ? null : Path.Combine(repository, "assets", "Packages"));
            // The configured command is copied, so later changes to the options do not reach the
            // provider.
            var tool = options.ContentToolCommand.Count > 0 ? options.ContentToolCommand.ToList() : PackageProvider.DefaultToolCommand(repository);
            var sources = options.ContentSourcesRoot ?? repository;
            // Building characters in this process is possible only when no tool command is
            // configured and a source root is known. A configured tool therefore takes over
            // characters too.
            var characters = options.ContentToolCommand.Count == 0 && sources is not null ? Tavelin.Packages.CharacterPackage.FromSources(sources) : null;
            var cache = Path.Combine(dataDirectory, "packages");
            Directory.CreateDirectory(cache);
            return new PackageProvider(assets, cache, tool, characters, options.ContentToolTimeout,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server.Content"),
                sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
        });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server");
        // Has to come before the clean-up and the endpoints, which read and write tables that this
        // call prepares.
        await app.Services.GetRequiredService<IServerStore>().InitialiseAsync(ct);
        // Singletons are created on first use; asking for the file here moves that work from the
        // first request to start-up.
        _ = app.Services.GetRequiredService<ClientConfigFile>().Current;
        if (app.Services.GetRequiredService<IServerStore>() is PostgresServerStore postgres)
            await CheckConnectionBudgetAsync(postgres, options.ExpectedServers, logger, ct);
        var accounts = app.Services.GetRequiredService<AccountService>();
        var stopping = app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // Deliberately not awaited, as the loop lasts as long as the server. It handles its own
        // exceptions, because nobody observes the returned task.
        _ = PruneTokensAsync(accounts, options.Clock, logger, stopping);
        // A missing key does not stop the start; the warning says that signed requests will be
        // refused.
        if (string.IsNullOrEmpty(options.SignKey))
            logger.LogWarning("没有配置签名密钥（--sign-key 或 TAVELIN_SIGN_KEY），签名请求将被拒绝");
        logger.LogInformation("数据目录 {Directory}，存储 {Store}{Dev}，请求限制 {Limits}", dataDirectory,
            string.IsNullOrWhiteSpace(options.PostgresConnection) ? "SQLite" : "PostgreSQL", options.Dev ? "，开发模式" : "",
            options.Limits.Count == 0 ? "关闭" : string.Join(" ", options.Limits.Select(l => $"{l.Key}={l.Value.Permits}/{l.Value.Window.TotalSeconds:0}")));

        app.UseWebSockets();
        app.Use(async (context, next) =>
        {
            // Set before the rest of the pipeline runs, because headers can no longer be changed
            // once the response has begun.
            context.Response.Headers.XContentTypeOptions = "nosniff";
            await next();
        });
        app.MapGet("/health", () => Results.Text("ok"));
        ApiEndpoints.Map(app);
        PackageEndpoints.Map(app);
        PageEndpoints.Map(app);
        SpeechEndpoint.Map(app, options);
        // Outside development mode the route does not exist at all. The phone parameter is
        // nullable so that leaving it out gives 404, like a phone without a code.
        if (options.Dev)
        {
            app.MapGet("/dev/sms", (string? phone, DevSmsGateway sms) =>
                phone is not null && sms.LastCode(phone) is { } code ? Results.Text(code) : Results.NotFound());
        }
        return app;
    }

    /// <summary>Fails at once, with the reason, when the data folder cannot take a file, rather than at the first write.</summary>
    private static void ProveWritable(string directory)
    {
        try
        {
            DataFileModes.CreateFolder(directory);
            // Process id and GUID make the name unique, so servers that start together on one
            // folder do not collide on CreateNew.
            var probe = Path.Combine(directory, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            // DeleteOnClose removes the probe as soon as the using block ends, with no separate
            // delete that could fail.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"数据目录 {directory} 不可写：{ex.Message}", ex);
        }
    }

    /// <summary>One line at start: do the pools of all expected servers fit the database's connection limit?</summary>
    private static async Task CheckConnectionBudgetAsync(PostgresServerStore store, int servers, ILogger logger, CancellationToken ct)
    {
        var available = await store.AvailableConnectionsAsync(ct);
        var needed = store.PoolSizeInUse * servers;
        // An exact fit counts as enough. With pools of 40 and 2 servers, 80 are needed: 80
        // available passes, 79 gives the warning. Neither outcome stops the start.
        if (needed <= available)
            logger.LogInformation("数据库连接：连接池 {Pool} × {Servers} 台服务器 = {Needed}，数据库可用 {Available}", store.PoolSizeInUse, servers, needed, available);
        else
            logger.LogWarning("数据库连接不足：连接池 {Pool} × {Servers} 台服务器 = {Needed}，超过数据库可用的 {Available}；请调小 --postgres-pool-size 或调大 max_connections",
                store.PoolSizeInUse, servers, needed, available);
    }

    private static readonly TimeSpan PruneInterval = TimeSpan.FromHours(6);

    /// <summary>Deletes expired login tokens at start and every few hours, until the server stops.</summary>
    private static async Task PruneTokensAsync(AccountService accounts, TimeProvider clock, ILogger logger, CancellationToken stopping)
    {
        // One round prunes and then waits six hours; a failed round waits five minutes instead, so
        // a short database outage does not postpone the clean-up to the next regular round.
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                var removed = await accounts.PruneTokensAsync(stopping);
                if (removed > 0)
                    logger.LogInformation("已删除过期的登录令牌 {Count} 个", removed);
                // The wait runs on the server's clock, so a replaced clock also drives this
                // schedule.
                await Task.Delay(PruneInterval, clock, stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                // Reached only for a real shutdown. A cancellation with another cause fails the
                // filter above and is treated as a failed round.
                return;
            }
            catch (Exception ex)
            {
                logger.LogWarning("删除过期登录令牌失败: {Reason}", ex.Message);
                // An exception thrown inside a catch block is not seen by the neighbouring catch
                // clauses, so this wait needs its own handler to end quietly at shutdown.
                try { await Task.Delay(TimeSpan.FromMinutes(5), clock, stopping); }
                catch (OperationCanceledException) { return; }
            }
        }
    }
}
