namespace Tavelin.App.shell;

/// <summary>Before a bridge is installed: every call answers nothing.</summary>
public sealed class NullHostBridge : IHostBridge
{
    public static readonly NullHostBridge Instance = new();
    public object? Call(string method, params object?[] args) => null;
    public object? CallOnNewInstance(string className, string method, params object?[] args) => null;
}
