/*
 * Starts the server from the command line, returning 2 for bad options and 0 after it stops.
 */
using Tavelin.Server;

var options = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}
await ServerHost.RunAsync(options);
return 0;
