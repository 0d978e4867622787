/*
 * Pins down how AnounceCheck talks to the speech evaluation service, without opening a connection.
 * The tests cover each part of an exchange: the signed address, the request frame, the audio
 * turned into PCM and cut into frames, and the score read from the reply. The tests that build a
 * signed address need a TestApp for its settings and clock; the other steps are static methods
 * called with plain values. Frames are largely compared as exact text, so a changed key order or
 * an added space fails here.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Web;
using Tavelin.App.learn.pronunciation;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.learn.read;

public sealed class AnounceCheckTests
{
    /// <summary>
    /// Wraps a document in the two layers ReadTotalScore must get through: a JSON envelope with
    /// code and data.status, and the document itself as base64 of its UTF-8 bytes.
    /// </summary>
    private static string Answer(int code, int status, string document) =>
        JsonSerializer.Serialize(new { code, message = "m", sid = "s", data = new { status, data = Convert.ToBase64String(Encoding.UTF8.GetBytes(document)) } });

    private const string Doc = "<xml_result><read_syllable content=\"人\" total_score=\"{0}\"><sentence/></read_syllable></xml_result>";

    [Fact]
    public void The_signed_address_carries_a_signature_over_host_date_and_request_line()
    {
        var settings = new Dictionary<string, string>
        {
            ["SpeechHost"] = "ise-api.example.cn", ["SpeechAppId"] = "5f3c9a1e",
            ["SpeechApiKey"] = "k0123456789abcdef0123456789abcde", ["SpeechApiSecret"] = "s0123456789abcdef0123456789abcde",
        };
        // The clock starts at 07:05:09 local time on the 18th, and the address must say 23:05:09
        // GMT on the 17th. Eight hours back crosses midnight, so a date taken from local time
        // would show the wrong day as well.
        using var app = new TestApp(new HeadlessOptions { AppSettings = settings, LocalStart = new DateTime(2026, 12, 18, 7, 5, 9) });
        var check = new AnounceCheck(app.Host);
        Assert.Equal("wss://ise-api.example.cn/v2/open-ise", check.url);

        var address = check.BuildAuthUrl();
        var uri = new Uri(address);
        Assert.Equal("wss://ise-api.example.cn/v2/open-ise", uri.GetLeftPart(UriPartial.Path));
        // Checked before decoding because the escaping itself matters: a space must be %20, not a
        // plus sign. The prefix match also needs date to follow another parameter, as the first
        // one begins with a question mark.
        var rawDate = uri.Query.Split('&').Single(p => p.StartsWith("date=", StringComparison.Ordinal))["date=".Length..];
        Assert.Equal("Thu%2C%2017%20Dec%202026%2023%3A05%3A09%20GMT", rawDate);
        // ParseQueryString reads a plus sign as a space, which would corrupt the base64 in
        // authorization, so plus signs are escaped first.
        var query = HttpUtility.ParseQueryString(uri.Query.Replace("+", "%2B"));
        Assert.Equal("ise-api.example.cn", query["host"]);
        var date = query["date"]!;
        var authorization = Encoding.UTF8.GetString(Convert.FromBase64String(query["authorization"]!));

        // The signature covers three lines joined by a bare line feed, with none after the last,
        // and uses the decoded date rather than its escaped form.
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(settings["SpeechApiSecret"]),
            Encoding.UTF8.GetBytes($"host: ise-api.example.cn\ndate: {date}\nGET /v2/open-ise HTTP/1.1")));
        Assert.Equal($"api_key=\"{settings["SpeechApiKey"]}\", algorithm=\"hmac-sha256\", headers=\"host date request-line\", signature=\"{expected}\"", authorization);
    }

    [Fact]
    public void The_signature_is_the_standard_hmac_sha256_and_missing_credentials_give_error()
    {
        Assert.Equal("97yD9DBThCSxMpjmqm+xQ+9NWaFJRhdZl0edvC0aPNg=", AnounceCheck.HMACSha256("key", "The quick brown fox jumps over the lazy dog"));
        // Only the host is set here, so BuildAuthUrl has nothing to sign with; it reports that by
        // returning the word error instead of throwing.
        using var app = new TestApp(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["SpeechHost"] = "ise-api.example.cn" } });
        Assert.Equal("error", new AnounceCheck(app.Host).BuildAuthUrl());
    }

    [Theory]
    [InlineData("ise-api.example.cn", "wss://ise-api.example.cn/v2/open-ise")]
    [InlineData("wss://ise-api.example.cn/", "wss://ise-api.example.cn/v2/open-ise")]
    [InlineData("ws://127.0.0.1:5123", "ws://127.0.0.1:5123/v2/open-ise")]
    [InlineData("ws://ise-api.example.cn", "")] // the voice and the signed address never travel in the clear
    [InlineData("http://ise-api.example.cn", "")]
    [InlineData("", "")]
    [InlineData("bad host name", "")]
    public void The_service_address_is_wss_except_on_this_machine(string host, string expected) =>
        Assert.Equal(expected, AnounceCheck.ServiceAddress(host));

    /// <summary>
    /// 12801 bytes give a full chunk and a chunk of one byte, so the remainder is sent without
    /// padding. Empty audio still gives the closing frame. The aus value is 1 for the first chunk,
    /// 2 for later ones and 4 for the closing frame.
    /// </summary>
    [Theory]
    [InlineData(64000, new[] { 1, 2, 2, 2, 2 }, new[] { 12800, 12800, 12800, 12800, 12800 })]
    [InlineData(12801, new[] { 1, 2 }, new[] { 12800, 1 })]
    [InlineData(0, new int[0], new int[0])]
    public void Audio_goes_out_in_chunks_of_12800_bytes_then_a_closing_frame(int bytes, int[] aus, int[] sizes)
    {
        var audio = new byte[bytes];
        for (var i = 0; i < bytes; i++) audio[i] = (byte)i;
        var frames = AnounceCheck.AudioFrames(audio);
        Assert.Equal(aus.Length + 1, frames.Count);
        var sent = new List<byte>();
        for (var i = 0; i < aus.Length; i++)
        {
            // Compared as text because the data object holds status twice, which a parsed document
            // would not show clearly.
            Assert.StartsWith("{\"business\":{\"cmd\":\"auw\",\"aue\":\"raw\",\"aus\":" + aus[i] + "},\"data\":{\"status\":1,\"encoding\":\"raw\",\"status\":1,\"data\":\"", frames[i]);
            // Trimming takes off the closing quote and braces but leaves any base64 padding in
            // place.
            var chunk = Convert.FromBase64String(frames[i].Split("\"data\":\"")[1].TrimEnd('}', '"'));
            Assert.Equal(sizes[i], chunk.Length);
            sent.AddRange(chunk);
        }
        Assert.Equal(audio, sent.ToArray());
        Assert.Equal("{\"business\":{\"cmd\":\"auw\",\"aue\":\"raw\",\"aus\":4},\"data\":{\"status\":1,\"encoding\":\"raw\",\"status\":2,\"data\":\"\"}}", frames[^1]);
    }

    [Fact]
    public void The_request_frame_has_the_keys_in_the_service_order()
    {
        var frame = AnounceCheck.FirstFrame("5f3c9a1e", "人");
        using var doc = JsonDocument.Parse(frame);
        Assert.Equal(new[] { "common", "business", "data" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "aue", "rstcd", "tte", "auf", "category", "cmd", "ent", "sub", "text", "ttp_skip" },
            doc.RootElement.GetProperty("business").EnumerateObject().Select(p => p.Name));
        // The text must start with a byte order mark, U+FEFF, ahead of the character to be read.
        Assert.Equal("\uFEFF人", doc.RootElement.GetProperty("business").GetProperty("text").GetString());
        Assert.True(doc.RootElement.GetProperty("business").GetProperty("ttp_skip").GetBoolean());
        Assert.Equal("5f3c9a1e", doc.RootElement.GetProperty("common").GetProperty("app_id").GetString());
        Assert.DoesNotContain(" ", frame.Replace("audio/L16;rate=16000", ""));
        // Status runs 0 for this opening frame, 1 for audio and 2 for the closing frame, so no
        // audio belongs here.
        Assert.EndsWith("\"data\":{\"status\":0,\"data\":\"\"}}", frame);
    }

    /// <summary>
    /// A final answer needs code 0 as a number, status 2 and a complete total_score attribute. A
    /// score that is present but not numeric still counts, as 0; a message that does not count also
    /// leaves 0, so callers must look at the returned flag.
    /// </summary>
    public static TheoryData<string, bool, double> Answers() => new()
    {
        { Answer(0, 2, string.Format(Doc, "39.99")), true, 39.99 },
        { Answer(0, 2, string.Format(Doc, "40.000000")), true, 40 },
        { Answer(0, 2, string.Format(Doc, "not a number")), true, 0 },
        { Answer(0, 1, string.Format(Doc, "80")), false, 0 },            // intermediate result
        { Answer(10160, 2, string.Format(Doc, "80")), false, 0 },        // service error
        { Answer(0, 2, "<xml_result><read_syllable content=\"人\"/></xml_result>"), false, 0 },
        { Answer(0, 2, "<read_syllable total_score=\"80"), false, 0 },  // no closing quote and bracket
        { "{\"code\":0,\"data\":{\"status\":2,\"data\":\"%%%not base64\"}}", false, 0 },
        { "{\"code\":\"0\",\"data\":{\"status\":2,\"data\":\"\"}}", false, 0 },
        { "{\"code\":0}", false, 0 },
        { "[1,2,3]", false, 0 },
        { "not json at all", false, 0 },
        { "", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_final_answer_with_a_total_score_counts(string message, bool counts, double score)
    {
        Assert.Equal(counts, AnounceCheck.ReadTotalScore(message, out var read));
        Assert.Equal(score, read, 5);
    }

    [Fact]
    public void Pcm_is_truncated_16_bit_little_endian_and_clamped_at_full_scale()
    {
        // Samples are scaled by 32767 and cut towards zero: 0.5 gives 16383.5 and so 16383, and
        // -0.00002 gives about -0.66 and so 0. Full scale is symmetric, so -1 becomes -32767, and
        // NaN becomes silence.
        var pcm = AnounceCheck.ToPcm([0f, 1f, -1f, 0.5f, -0.00002f, 2f, float.NaN]);
        short[] expected = [0, 32767, -32767, 16383, 0, 32767, 0];
        Assert.Equal(expected.Length * 2, pcm.Length);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], BitConverter.ToInt16(pcm, 2 * i));
        Assert.Equal(64000, AnounceCheck.ToPcm(new float[32000]).Length);
    }
}
