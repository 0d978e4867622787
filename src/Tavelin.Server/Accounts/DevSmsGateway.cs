using System.Collections.Concurrent;

namespace Tavelin.Server.Accounts;

/// <summary>Development gateway: the code is logged and kept for GET /dev/sms instead of being sent.</summary>
internal sealed class DevSmsGateway(ILogger<DevSmsGateway> logger) : ISmsGateway
{
    private readonly ConcurrentDictionary<string, string> lastCodes = new();

    public Task SendAsync(string phone, string code, CancellationToken cancellationToken)
    {
        lastCodes[phone] = code;
        logger.LogInformation("开发模式短信 {Phone}: 验证码 {Code}", phone, code);
        return Task.CompletedTask;
    }

    public string? LastCode(string phone) => lastCodes.TryGetValue(phone, out var code) ? code : null;
}
