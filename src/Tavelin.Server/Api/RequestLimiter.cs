using System.Threading.RateLimiting;
using Tavelin.Server.Accounts;

namespace Tavelin.Server.Api;

/// <summary>
/// Per-address and per-phone request limits of the account operations that cost the server work or send
/// messages (logins, SMS codes, registrations). Password reset is left out: a right code always gets the owner in.
/// </summary>
internal sealed class RequestLimiter : IDisposable
{
    public const string Refusal = "操作太频繁，请稍后再试";

    private readonly Dictionary<string, PartitionedRateLimiter<string>> limiters = new(StringComparer.Ordinal);

    public RequestLimiter(IEnumerable<KeyValuePair<string, RequestLimit>> limits)
    {
        foreach (var (name, limit) in limits)
        {
            // Replenished by the partitioned limiter's own timer, which also drops partitions that went idle,
            // so many addresses or phone numbers cannot make it grow without end.
            limiters[name] = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limit.Permits, Window = limit.Window, QueueLimit = 0, AutoReplenishment = false }));
        }
    }

    /// <summary>False when the client's address has used up <paramref name="name"/>, or the phone its "-phone" limit.</summary>
    public bool Allows(HttpContext context, string name, string? phone)
    {
        if (limiters.TryGetValue(name, out var byAddress) && !Acquire(byAddress, Address(context)))
            return false;
        return !AccountRules.IsPhone(phone) || !limiters.TryGetValue(name + "-phone", out var byPhone) || Acquire(byPhone, phone!);
    }

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static string Address(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return "-";
        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }

    public void Dispose()
    {
        foreach (var limiter in limiters.Values)
            limiter.Dispose();
    }
}
