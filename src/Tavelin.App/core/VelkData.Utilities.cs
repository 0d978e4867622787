/*
 * Gives the rest of the class its clock readings, cipher, number and text conversions, and input
 * checks. Time methods read the host clock and combine it with the shared ServerTime and
 * AppStartTime. The encrypting and decrypting methods all obtain their cipher from CreateAes,
 * which caches the key in the instance. The object conversions pass text on to their string
 * overloads, so a string and a JSON string holding the same digits give the same number. Being
 * static, conversions cannot report to MyErrorException and signal bad input only by their
 * default.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavelin.App.core;

// Time stamps, version text, digests, the stored-password cipher, tolerant conversions and validators.
public sealed partial class VelkData
{
    private const string RandomAlphabet = "0123456789abcdefghijklmnopqrstuvwxyz";
    private byte[]? _aesKey;

    /// <summary>
    /// Whole seconds since BeginTime in UTC, with a half second rounded up; 0 means the reading
    /// failed and was reported.
    /// </summary>
    public long GetTimeStamp()
    {
        try { return (long)Math.Round((Host.Clock.UtcNow - BeginTime).TotalSeconds, MidpointRounding.AwayFromZero); }
        catch (Exception ex) { MyErrorException("VelkData1691", ex); return 0; }
    }

    /// <summary>Server-corrected time: local time stamp moved by the offset seen when the server time arrived.</summary>
    public long GetAccurateTime()
    {
        // With ServerTime 1000 and AppStartTime 900, a local stamp of 950 gives 1050. Both fields
        // must be set at the same moment; while both are 0 the result is plain local time.
        try { return ServerTime + GetTimeStamp() - AppStartTime; }
        catch (Exception ex) { MyErrorException("VelkData1712", ex); return 0; }
    }

    /// <summary>
    /// Splits the packed number into major, two-digit minor and two-digit patch: 20139 becomes
    /// 2.1.39. Parts are not padded, so 20105 would read 2.1.5.
    /// </summary>
    public string MyVersion()
    {
        try { return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Version / 10000, Version % 10000 / 100, Version % 100); }
        catch (Exception ex) { MyErrorException("VelkData1207", ex); return ""; }
    }

    /// <summary>
    /// Hashes the UTF-8 bytes into 32 lowercase hex digits; null hashes like empty text.
    /// </summary>
    public string GetMD5Hash(string input)
    {
        try { return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? ""))); }
        catch (Exception ex) { MyErrorException("VelkData2293", ex); return "error"; }
    }

    /// <summary>
    /// Produces Base64 of the encrypted UTF-8 bytes, the form both decrypting methods expect. Null
    /// and empty return as empty text before any key is loaded.
    /// </summary>
    public string AesEncrypt(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        try
        {
            using var aes = CreateAes();
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
        }
        catch (Exception ex) { MyErrorException("VelkData2396", ex); return "error"; }
    }

    /// <summary>
    /// Unlike TryAesDecrypt, a failure here is reported and comes back as the word "error", so
    /// callers must not take that for decrypted text.
    /// </summary>
    public string AesDecrypt(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        try
        {
            using var aes = CreateAes();
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7));
        }
        catch (Exception ex) { MyErrorException("VelkData2429", ex); return "error"; }
    }

    /// <summary>Decrypts without reporting: false when the text is not one this installation encrypted.</summary>
    public bool TryAesDecrypt(string? str, out string plain)
    {
        plain = str ?? "";
        if (string.IsNullOrEmpty(str)) return true;
        try
        {
            using var aes = CreateAes();
            plain = Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7));
            return true;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException)
        {
            // Bad Base64, block length or padding lands here. The reset matters because plain
            // still holds the encrypted input assigned at the top.
            plain = "";
            return false;
        }
    }

    /// <summary>
    /// Loads the key on first use and keeps it for the life of the instance, so later settings
    /// changes have no effect. The caller owns the returned object and disposes it.
    /// </summary>
    private Aes CreateAes()
    {
        _aesKey ??= StoredPasswordKey.Load(Settings.AesKey, Host.Services.DataDirectory, Host.Log);
        var aes = Aes.Create();
        aes.Key = _aesKey;
        return aes;
    }

    // ---- conversions: never throw, give the default ----

    public static int ToInt32(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Numbers round half to even (2.5 gives 2, 3.5 gives 4), but the text "2.5" gives 0 because
    /// strings must be whole numbers.
    /// </summary>
    public static int ToInt32(object? value)
    {
        try
        {
            return value switch
            {
                null => 0,
                string s => ToInt32(s),
                JsonElement { ValueKind: JsonValueKind.Number } e => e.TryGetInt32(out var i) ? i : RoundToInt32(e.GetDouble()),
                JsonElement { ValueKind: JsonValueKind.String } e => ToInt32(e.GetString()),
                double d => RoundToInt32(d),
                float f => RoundToInt32(f),
                decimal m => (int)Math.Round(m, MidpointRounding.ToEven),
                IConvertible c => Convert.ToInt32(c, CultureInfo.InvariantCulture),
                _ => 0,
            };
        }
        catch (Exception ex) when (ex is OverflowException or FormatException or InvalidCastException or InvalidOperationException) { return 0; }
    }

    private static int RoundToInt32(double d)
    {
        // The range is tested after rounding, so 2147483647.4 is kept while 2147483647.5 becomes
        // 0; NaN fails both comparisons and also gives 0.
        var r = Math.Round(d, MidpointRounding.ToEven);
        return r is >= int.MinValue and <= int.MaxValue ? (int)r : 0;
    }

    public static long ToInt64(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// JSON integers are tried as long first, since going through double would lose digits above
    /// 2^53; forms such as 2.5 take the rounding path.
    /// </summary>
    public static long ToInt64(object? value)
    {
        try
        {
            return value switch
            {
                null => 0,
                string s => ToInt64(s),
                JsonElement { ValueKind: JsonValueKind.Number } e => e.TryGetInt64(out var i) ? i : (long)Math.Round(e.GetDouble(), MidpointRounding.ToEven),
                JsonElement { ValueKind: JsonValueKind.String } e => ToInt64(e.GetString()),
                double d => (long)Math.Round(d, MidpointRounding.ToEven),
                IConvertible c => Convert.ToInt64(c, CultureInfo.InvariantCulture),
                _ => 0,
            };
        }
        catch (Exception ex) when (ex is OverflowException or FormatException or InvalidCastException or InvalidOperationException) { return 0; }
    }

    /// <summary>
    /// JSON strings are unwrapped before the raw-text case, which would keep their quotes.
    /// Invariant formatting keeps the decimal point whatever the device language.
    /// </summary>
    public static string ToString(object? value)
    {
        try
        {
            return value switch
            {
                null => "",
                string s => s,
                JsonElement { ValueKind: JsonValueKind.String } e => e.GetString() ?? "",
                JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => "",
                JsonElement e => e.GetRawText(),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
        }
        catch (InvalidOperationException) { return ""; }
    }

    public static bool ToBoolean(long number) => number != 0;

    /// <summary>
    /// Accepts exponents, so "1e3" gives 1000, but no thousands separators: "1,234" gives 0.
    /// </summary>
    public static double ToDouble(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---- validators ----

    [GeneratedRegex("^[+-]?\\d*[.]?\\d*$")]
    private static partial Regex NumberPattern();

    [GeneratedRegex("^[1]\\d{10}")]
    private static partial Regex PhonePattern();

    [GeneratedRegex("^[\\u4E00-\\u9FA5A-Za-z0-9]+$")]
    private static partial Regex PlainTextPattern();

    public bool IsNumber(string? text)
    {
        try { return NumberPattern().IsMatch(text ?? ""); }
        catch (Exception ex) { MyErrorException("VelkData2685", ex); return false; }
    }

    public bool IsNumerc(string? text)
    {
        try { return NumberPattern().IsMatch(text ?? ""); }
        catch (Exception ex) { MyErrorException("VelkData2757", ex); return false; }
    }

    public bool IsPhoneNumber(string? text)
    {
        try { return PhonePattern().IsMatch(text ?? ""); }
        catch (Exception ex) { MyErrorException("VelkData2737", ex); return false; }
    }

    /// <summary>
    /// True when some character is not a letter A-Z, a digit or in the listed Chinese range; empty
    /// and null also give true, as the pattern needs at least one character.
    /// </summary>
    public bool IsSpecialSymbol(string? text)
    {
        try { return !PlainTextPattern().IsMatch(text ?? ""); }
        catch (Exception ex) { MyErrorException("VelkData2786", ex); return false; }
    }

    /// <summary>
    /// Draws from the replaceable Random property, so a fixed seed repeats the same strings. A
    /// negative length is reported and returns empty text.
    /// </summary>
    public string GetRadomStr(int length)
    {
        try
        {
            var sb = new StringBuilder(length);
            for (var i = 0; i < length; i++) sb.Append(RandomAlphabet[Random.Range(0, RandomAlphabet.Length)]);
            return sb.ToString();
        }
        catch (Exception ex) { MyErrorException("VelkData3680", ex); return ""; }
    }

    /// <summary>The day suffix of day-bound keys: the local date as yyyyMMdd.</summary>
    public string TodayKeySuffix()
    {
        // Reads the clock once so that year, month and day belong to the same day even around
        // midnight.
        var d = Host.Clock.LocalNow;
        return string.Format(CultureInfo.InvariantCulture, "{0:D4}{1:D2}{2:D2}", d.Year, d.Month, d.Day);
    }
}
