/*
 * Decides from the query string whether an evaluation connection may be opened. Check parses the
 * query through ReadQuery, tests the date against the time it is given, unpacks the Base64
 * authorization into name="value" pairs and compares their signature with the one Sign computes.
 * The first failing test returns its reason and null means success, so a caller must refuse on a
 * non-null result. No state is kept between calls.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavelin.Server.Speech;

/// <summary>Checks the signed address of an evaluation connection: HMAC-SHA256 over host, date and request line.</summary>
internal static partial class SpeechAuthorisation
{
    public const string Path = "/v2/open-ise";

    [GeneratedRegex("([a-z_]+)=\"([^\"]*)\"")]
    private static partial Regex Pair();

    /// <summary>The query values percent-decoded only: the authorisation is raw Base64, whose "+" must not become a space.</summary>
    public static Dictionary<string, string> ReadQuery(string rawQuery)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in rawQuery.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first "=" separates name from value, so Base64 padding survives:
            // "authorization=YWI=" gives "YWI=". Parts without a name or without "=" are skipped.
            var equals = part.IndexOf('=');
            if (equals <= 0)
                continue;
            try
            {
                // TryAdd keeps the first value when a name is repeated.
                values.TryAdd(part[..equals], Uri.UnescapeDataString(part[(equals + 1)..]));
            }
            catch (UriFormatException)
            {
                // Leave a malformed value out; the check below then refuses the connection.
            }
        }
        return values;
    }

    /// <summary>
    /// The three signed lines are joined by "\n" with none at the end, and date goes in exactly as
    /// received, because any changed byte gives another signature.
    /// </summary>
    public static string Sign(string secret, string host, string date) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes($"host: {host}\ndate: {date}\nGET {Path} HTTP/1.1")));

    /// <summary>Null when the address is genuine and fresh, else the reason.</summary>
    public static string? Check(string rawQuery, string apiKey, string apiSecret, DateTimeOffset now, TimeSpan window)
    {
        var query = ReadQuery(rawQuery);
        if (!query.TryGetValue("authorization", out var encoded) || !query.TryGetValue("date", out var date) || !query.TryGetValue("host", out var host))
            return "missing authorization, date or host";
        if (!DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var stamp))
            return "bad date";
        // Duration drops the sign, so a clock running ahead is tolerated as far as one running
        // behind; a difference equal to the window still passes.
        if ((now - stamp).Duration() > window)
            return "date out of window";

        string authorisation;
        try
        {
            authorisation = Encoding.UTF8.GetString(Convert.FromBase64String(encoded));
        }
        catch (FormatException)
        {
            return "authorization is not Base64";
        }
        var pairs = Pair().Matches(authorisation).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value, StringComparer.Ordinal);
        if (!pairs.TryGetValue("api_key", out var key) || !FixedEquals(key, apiKey))
            return "unknown api_key";
        if (pairs.GetValueOrDefault("algorithm") != "hmac-sha256" || pairs.GetValueOrDefault("headers") != "host date request-line")
            return "unsupported algorithm or headers";
        if (!pairs.TryGetValue("signature", out var signature) || !FixedEquals(signature, Sign(apiSecret, host, date)))
            return "signature mismatch";
        return null;
    }

    /// <summary>
    /// The comparison time does not reveal where two values of equal length first differ.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
