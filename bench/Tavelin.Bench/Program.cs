using BenchmarkDotNet.Running;

// Every benchmark class in this assembly; pick with --filter, e.g. --filter '*ParentGate*'.
// `tracing` prints the acceptance report of the Write step's tracing instead.
if (args is ["tracing", ..])
{
    var started = System.Diagnostics.Stopwatch.StartNew();
    Tavelin.Bench.Learn.TracingAcceptance.Run().Print(Console.Out);
    Console.WriteLine($"{started.Elapsed.TotalSeconds:0.0} s");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
