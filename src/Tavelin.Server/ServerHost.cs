using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavelin.Server.Accounts;
using Tavelin.Server.Api;
using Tavelin.Server.Config;
using Tavelin.Server.Content;
using Tavelin.Server.Pages;
using Tavelin.Server.Speech;
using Tavelin.Server.Storage;

namespace Tavelin.Server;

/// <summary>Builds and starts the companion server, standalone or inside another process.</summary>
public static class ServerHost
{
    /// <summary>Starts the server in this process and returns once it listens. Without URLs a free loopback port is taken.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = await BuildAsync(options, cancellationToken);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("the server did not report an address");
        return new RunningServer(app, new Uri(address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").TrimEnd('/') + "/"));
    }

    /// <summary>Starts on the given loopback port (0 for a free one).</summary>
    public static Task<RunningServer> StartOnLoopbackAsync(ServerOptions options, int port = 0, CancellationToken cancellationToken = default)
    {
        options.Urls.Clear();
        options.Urls.Add($"http://127.0.0.1:{port}");
        return StartAsync(options, cancellationToken);
    }

    /// <summary>Runs until the process is asked to stop.</summary>
    public static async Task RunAsync(ServerOptions options)
    {
        var app = await BuildAsync(options, CancellationToken.None);
        await app.RunAsync();
    }

    internal static async Task<WebApplication> BuildAsync(ServerOptions options, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("a data directory is required", nameof(options));
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Request logs would carry query strings, and the page addresses carry login tokens.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        builder.WebHost.UseKestrel(k => k.Limits.MaxRequestBodySize = 2 * 1024 * 1024);
        builder.WebHost.UseUrls(options.Urls.Count > 0 ? options.Urls.ToArray() : ["http://127.0.0.1:0"]);
        ApiEndpoints.LimitForms(builder.Services);
        if (options.LeaveSignalsToHost)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(new PasswordHasher(Math.Max(10_000, options.PasswordIterations)));
        builder.Services.AddSingleton<DevSmsGateway>();
        builder.Services.AddSingleton<PictureRenderer>();
        builder.Services.AddSingleton<IServerStore>(_ => string.IsNullOrWhiteSpace(options.PostgresConnection)
            ? new SqliteServerStore(Path.Combine(dataDirectory, "tavelin.db"))
            : new PostgresServerStore(options.PostgresConnection));
        builder.Services.AddSingleton(sp => new AccountService(
            sp.GetRequiredService<IServerStore>(),
            sp.GetRequiredService<PasswordHasher>(),
            options.SmsGateway ?? (options.Dev ? sp.GetRequiredService<DevSmsGateway>() : null),
            options.WeChatAuthoriser ?? (options.Dev ? new DevWeChatAuthoriser() : null),
            options.Clock,
            sp.GetRequiredService<ILogger<AccountService>>()));
        builder.Services.AddSingleton(sp => new ClientConfigFile(dataDirectory, options.Dev, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server.Config")));
        builder.Services.AddSingleton(sp =>
        {
            var repository = PackageProvider.FindRepositoryRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory);
            var assets = options.AssetsDirectory ?? (repository is null ? null : Path.Combine(repository, "assets", "Packages"));
            var tool = options.ContentToolCommand.Count > 0 ? options.ContentToolCommand.ToList() : PackageProvider.DefaultToolCommand(repository);
            var cache = Path.Combine(dataDirectory, "packages");
            Directory.CreateDirectory(cache);
            return new PackageProvider(assets, cache, tool, options.ContentToolTimeout,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server.Content"),
                sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
        });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server");
        await app.Services.GetRequiredService<IServerStore>().InitialiseAsync(ct);
        _ = app.Services.GetRequiredService<ClientConfigFile>().Current;
        if (string.IsNullOrEmpty(options.SignKey))
            logger.LogWarning("没有配置签名密钥（--sign-key 或 TAVELIN_SIGN_KEY），签名请求将被拒绝");
        logger.LogInformation("数据目录 {Directory}，存储 {Store}{Dev}", dataDirectory,
            string.IsNullOrWhiteSpace(options.PostgresConnection) ? "SQLite" : "PostgreSQL", options.Dev ? "，开发模式" : "");

        app.UseWebSockets();
        app.Use(async (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            await next();
        });
        app.MapGet("/health", () => Results.Text("ok"));
        ApiEndpoints.Map(app);
        PackageEndpoints.Map(app);
        PageEndpoints.Map(app);
        SpeechEndpoint.Map(app, options);
        if (options.Dev)
        {
            app.MapGet("/dev/sms", (string? phone, DevSmsGateway sms) =>
                phone is not null && sms.LastCode(phone) is { } code ? Results.Text(code) : Results.NotFound());
        }
        return app;
    }
}
