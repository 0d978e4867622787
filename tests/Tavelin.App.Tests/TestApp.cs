using Tavelin.App.core;
using Tavelin.App.shell;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests;

/// <summary>A headless application for tests: its own data directory, a manual clock, scripted host and draws.</summary>
public sealed class TestApp : IDisposable
{
    public TestApp(HeadlessOptions? options = null)
    {
        Headless = new HeadlessHost(options);
        TavelinApplication.Configure(Host);
        Data = VelkData.Instance(Host);
        Bridge = new ScriptedHostBridge();
        TavelinApplication.Start(Host, Bridge);
        Headless.Step();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public VelkData Data { get; }
    public ScriptedHostBridge Bridge { get; }
    public string Scene => Host.CurrentSceneName;

    /// <summary>
    /// Steps frames while a server answers: real time must pass for the network. The bound only ends a run
    /// whose answer never comes, so it allows for a loaded machine.
    /// </summary>
    public bool StepUntilAnswered(Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Headless.Step();
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// The error lines the application logged, less the ones an offline device always logs: the tests point
    /// at a server that cannot be reached, and when its refusal arrives depends on timing.
    /// </summary>
    public IEnumerable<string> AppErrors() =>
        Headless.Log.Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("Connection refused", StringComparison.Ordinal));

    public void Open(string scene)
    {
        Host.LoadSceneNow(scene);
        Headless.Step();
    }

    public void Dispose() => Headless.Dispose();
}
