using System.Globalization;

namespace Tavelin.Server;

/// <summary>At most <see cref="Permits"/> requests per <see cref="Window"/> for one client address or one phone number.</summary>
public sealed record RequestLimit(int Permits, TimeSpan Window)
{
    /// <summary>
    /// "login", "sms" and "register" count per client address; the "-phone" forms count per phone number,
    /// so spreading one account's guesses over many addresses does not help either.
    /// </summary>
    public static IReadOnlyDictionary<string, RequestLimit> Defaults { get; } = new Dictionary<string, RequestLimit>
    {
        ["login"] = new(60, TimeSpan.FromMinutes(1)),
        ["login-phone"] = new(10, TimeSpan.FromMinutes(1)),
        ["sms"] = new(10, TimeSpan.FromMinutes(10)),
        ["sms-phone"] = new(5, TimeSpan.FromHours(1)),
        ["register"] = new(20, TimeSpan.FromMinutes(10)),
        ["register-phone"] = new(10, TimeSpan.FromMinutes(10)),
    };

    /// <summary>"PERMITS/SECONDS", both whole numbers from 1.</summary>
    public static RequestLimit? Parse(string text)
    {
        var parts = text.Split('/');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var permits) && permits > 0
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? new RequestLimit(permits, TimeSpan.FromSeconds(seconds))
            : null;
    }
}
