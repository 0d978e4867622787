using Tavelin.Server;

var options = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}
WebApplication app;
try
{
    app = await ServerHost.BuildAsync(options, CancellationToken.None);
    await app.StartAsync();
}
catch (Exception ex)
{
    // One line an operator can act on (unwritable folder, unreachable database, address in use), not a trace.
    Console.Error.WriteLine("Tavelin.Server 无法启动：" + ex.Message.ReplaceLineEndings(" "));
    return 1;
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
