namespace Tavelin.Server;

/// <summary>
/// The lifetime of a server inside another program: unlike the console lifetime it registers no signal
/// handlers, so Ctrl+C and SIGTERM reach the program, which stops the server itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
