namespace Tavelin.App.shell;

/// <summary>
/// Calls into the phone-side host (WeChat, permissions, toast, sharing) by method name, as the host defines
/// them. Answers that come later arrive as messages to a persistent object (see <see cref="HostMessages"/>).
/// </summary>
public interface IHostBridge
{
    /// <summary>Calls a host method; the result is null for methods without one.</summary>
    object? Call(string method, params object?[] args);

    /// <summary>Calls a method on a new instance of a host class ("showToast" on the device class).</summary>
    object? CallOnNewInstance(string className, string method, params object?[] args);
}
