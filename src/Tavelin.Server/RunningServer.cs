namespace Tavelin.Server;

/// <summary>A started server: where it listens, and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    internal IServiceProvider Services => app.Services;

    /// <summary>E.g. http://127.0.0.1:40123/ (with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    public async Task StopAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
