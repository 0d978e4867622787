/*
 * Pins the small helpers of VelkData with fixed inputs: text checks, tolerant conversions, hashing
 * and encryption, time stamps and the client description. Instance helpers run on a fresh TestApp
 * in each test, while the conversions are static and need none. Several expected values are edge
 * cases that callers may depend on, such as empty text counting as a number.
 */
using System.Text.Json;
using Tavelin.App.core;

namespace Tavelin.App.Tests.core;

public class UtilitiesTests
{
    /// <summary>
    /// The number is read from the right in pairs of digits whose leading zeros are dropped: 20139
    /// splits into 2, 01 and 39, and 10001 into 1, 00 and 01.
    /// </summary>
    [Theory]
    [InlineData(20139, "2.1.39")]
    [InlineData(20200, "2.2.0")]
    [InlineData(10001, "1.0.1")]
    public void Version_text(int version, string expected)
    {
        using var app = new TestApp();
        app.Data.Version = version;
        Assert.Equal(expected, app.Data.MyVersion());
    }

    /// <summary>
    /// Ten digits are too few and a leading 2 is refused, but twelve digits pass, so eleven is not
    /// an upper limit.
    /// </summary>
    [Theory]
    [InlineData("13812345678", true)]
    [InlineData("1381234567", false)]
    [InlineData("138123456789", true)]
    [InlineData("23812345678", false)]
    [InlineData("", false)]
    public void Phone_numbers(string text, bool expected)
    {
        using var app = new TestApp();
        Assert.Equal(expected, app.Data.IsPhoneNumber(text));
    }

    /// <summary>
    /// Text that is empty or holds only a sign and a point is accepted, so true does not mean that
    /// the text can be parsed. IsNumerc has to agree with IsNumber on all rows.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("12", true)]
    [InlineData("-3.5", true)]
    [InlineData(".", true)]
    [InlineData("+.", true)]
    [InlineData("1a", false)]
    [InlineData("1.2.3", false)]
    public void Numbers(string text, bool expected)
    {
        using var app = new TestApp();
        Assert.Equal(expected, app.Data.IsNumber(text));
        Assert.Equal(expected, app.Data.IsNumerc(text));
    }

    /// <summary>
    /// Letters, Chinese characters and digits give false; a space, an underscore and also empty
    /// text give true.
    /// </summary>
    [Theory]
    [InlineData("小明abc123", false)]
    [InlineData("小 明", true)]
    [InlineData("xiao_ming", true)]
    [InlineData("", true)]
    public void Special_symbols(string text, bool expected)
    {
        using var app = new TestApp();
        Assert.Equal(expected, app.Data.IsSpecialSymbol(text));
    }

    [Fact]
    public void Conversions_never_throw()
    {
        Assert.Equal(0, VelkData.ToInt32("abc"));
        Assert.Equal(0, VelkData.ToInt64((string?)null));
        Assert.Equal(42, VelkData.ToInt32("42"));
        using var doc = JsonDocument.Parse("{\"a\": 2.5, \"b\": \"17\", \"c\": null, \"d\": 3.5, \"e\": 99999999999}");
        var r = doc.RootElement;
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        Assert.Equal(2, VelkData.ToInt32((object)r.GetProperty("a")));
        Assert.Equal(4, VelkData.ToInt32((object)r.GetProperty("d")));
        Assert.Equal(17, VelkData.ToInt32((object)r.GetProperty("b")));
        Assert.Equal(0, VelkData.ToInt32((object)r.GetProperty("c")));
        // Too large for 32 bits, so the result is 0 and not a truncated number; the 64-bit
        // conversion below keeps the value.
        Assert.Equal(0, VelkData.ToInt32((object)r.GetProperty("e")));
        Assert.Equal(99999999999, VelkData.ToInt64((object)r.GetProperty("e")));
        Assert.Equal("", VelkData.ToString((object)r.GetProperty("c")));
        Assert.Equal("17", VelkData.ToString((object)r.GetProperty("b")));
        Assert.Equal(0, VelkData.ToDouble("x"));
        Assert.True(VelkData.ToBoolean(-1));
    }

    [Fact]
    public void Md5_and_the_password_cipher()
    {
        using var app = new TestApp();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", app.Data.GetMD5Hash("abc"));
        Assert.Equal("", app.Data.AesEncrypt(""));
        // The samples cover one byte, multi-byte characters and a text longer than one 16-byte AES
        // block.
        foreach (var t in new[] { "a", "密码123", new string('x', 100) })
            Assert.Equal(t, app.Data.AesDecrypt(app.Data.AesEncrypt(t)));
        // Bad input is reported by the literal text "error", not by an exception, so callers have
        // to compare the result.
        Assert.Equal("error", app.Data.AesDecrypt("not base64 !!"));
    }

    [Fact]
    public void Time_stamps_follow_the_host_clock_and_the_server_offset()
    {
        using var app = new TestApp();
        var expected = (long)(app.Headless.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        // Stamps are whole seconds, so one second either way allows for the clock moving between
        // the two readings.
        Assert.InRange(app.Data.GetTimeStamp(), expected - 1, expected + 1);
        // The server time is built from AppStartTime, which must be set first; the difference of
        // 3600 is what GetAccurateTime adds.
        app.Data.AppStartTime = app.Data.GetTimeStamp();
        app.Data.ServerTime = app.Data.AppStartTime + 3600;
        Assert.Equal(app.Data.GetTimeStamp() + 3600, app.Data.GetAccurateTime());
    }

    [Fact]
    public void Random_identifiers_use_the_alphabet_and_the_client_info_is_fixed_json()
    {
        using var app = new TestApp();
        var id = app.Data.GetRadomStr(8);
        Assert.Matches("^[0-9a-z]{8}$", id);
        var info = app.Data.AllClientInfo;
        // Loading settles the identifier and leaves it in the settings, where the next assert
        // looks for it.
        info.LoadClientInfo(app.Data);
        Assert.Equal(info.UniqueID, app.Host.Settings.GetString("___UniqueID"));
        // The quote and the backslash would break the JSON if they were not escaped.
        info.Message = "引号\"和\\斜杠";
        var json = info.GetClientInfo();
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison is by sequence, so renaming, adding or reordering a property fails here.
        Assert.Equal(new[] { "unique_id", "message", "ip", "equipment_type", "system_type", "system_version", "app_version", "channel", "resolution", "operator", "network_method", "area", "reserve1", "reserve2", "reserve3" }, names);
        Assert.Equal("引号\"和\\斜杠", doc.RootElement.GetProperty("message").GetString());
        Assert.Equal(("20139", "Tencent"), (doc.RootElement.GetProperty("app_version").GetString(), doc.RootElement.GetProperty("channel").GetString()));
    }
}
