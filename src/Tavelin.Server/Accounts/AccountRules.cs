using System.Text.RegularExpressions;

namespace Tavelin.Server.Accounts;

/// <summary>What the server accepts as phone number, password and verification code.</summary>
internal static partial class AccountRules
{
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 16;

    [GeneratedRegex("^1[0-9]{10}\\z")]
    private static partial Regex Phone();

    [GeneratedRegex("^[0-9]{6}\\z")]
    private static partial Regex Code();

    public static bool IsPhone(string? text) => text is not null && Phone().IsMatch(text);

    public static bool IsCode(string? text) => text is not null && Code().IsMatch(text);

    /// <summary>Null when acceptable, otherwise the reason shown to the user.</summary>
    public static string? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            return $"密码长度应为{MinPasswordLength}到{MaxPasswordLength}位";
        if (password.Any(char.IsControl))
            return "密码中不能包含控制字符";
        return null;
    }
}
