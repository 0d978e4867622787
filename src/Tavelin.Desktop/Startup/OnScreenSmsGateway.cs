using System.Collections.Concurrent;
using Tavelin.Server.Accounts;

namespace Tavelin.Desktop.Startup;

/// <summary>
/// The SMS gateway of the server hosted in this program: a code is shown in the window, where a phone would
/// receive the message, and goes nowhere else (no log, no web address).
/// </summary>
public sealed class OnScreenSmsGateway : ISmsGateway
{
    /// <summary>As long as a child and parent need to read and type it.</summary>
    public const float ShowSeconds = 60;

    private readonly ConcurrentQueue<string> _messages = new();

    public static string Message(string code) => "短信验证码：" + code;

    public Task SendAsync(string phone, string code, CancellationToken cancellationToken)
    {
        _messages.Enqueue(Message(code));
        return Task.CompletedTask;
    }

    /// <summary>The next message to show, taken once; called on the main thread every frame.</summary>
    public bool TryTake(out string message) => _messages.TryDequeue(out message!);
}
