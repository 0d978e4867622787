using System.Security.Cryptography;
using System.Text;

namespace Tavelin.Server.Api;

/// <summary>sign = lower-case hex MD5 of login token + time + shared key; time must be close to the server clock.</summary>
internal static class RequestSignature
{
    public static string Compute(string token, string time, string key) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(token + time + key)));

    /// <summary>Null when the request is genuine, otherwise the reason to answer with.</summary>
    public static string? Check(string? token, string? time, string? sign, string? key, long now, long windowSeconds)
    {
        if (string.IsNullOrEmpty(key))
            return "服务器未配置签名密钥";
        if (string.IsNullOrEmpty(time) || !long.TryParse(time, out var stamp))
            return "请求缺少时间";
        // Compared without subtracting the client's value, which could overflow for extreme times.
        if (stamp < now - windowSeconds || stamp > now + windowSeconds)
            return "请求时间与服务器时间相差太大，请校准设备时间";
        if (string.IsNullOrEmpty(sign))
            return "请求缺少签名";
        var expected = Encoding.ASCII.GetBytes(Compute(token ?? "", time, key));
        var given = Encoding.UTF8.GetBytes(sign.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given) ? null : "签名错误";
    }
}
