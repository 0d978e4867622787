namespace Tavelin.App.shell;

/// <summary>A host for tests: records every call and answers from a table the test fills.</summary>
public sealed class ScriptedHostBridge : IHostBridge
{
    private readonly List<(string Method, object?[] Args)> _calls = new();

    public Dictionary<string, Func<object?[], object?>> Answers { get; } = new();
    public IReadOnlyList<(string Method, object?[] Args)> Calls => _calls;

    public object? Call(string method, params object?[] args)
    {
        _calls.Add((method, args));
        return Answers.TryGetValue(method, out var f) ? f(args) : null;
    }

    public object? CallOnNewInstance(string className, string method, params object?[] args) => Call(className + "." + method, args);
}
