using System.Security.Cryptography;
using System.Text;

namespace Tavelin.Server.Accounts;

/// <summary>Tokens and verification codes are kept only as digests, so a copy of the database cannot log anyone in.</summary>
internal static class SecretDigest
{
    public static string Of(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string NewSmsCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
}
