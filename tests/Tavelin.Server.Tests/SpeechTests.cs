/*
 * Plays the client of the speech evaluation socket: it signs an address, streams audio in frames
 * and reads the score from the reply. AuthorisedAddress produces the URL, Recording produces test
 * sound, and Evaluate runs one complete session on a fresh socket. The tests then compare
 * speech-like sound with near silence, and valid addresses with refused ones.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavelin.Server.Tests;

/// <summary>Talks to the evaluation stand-in exactly as the application's Read step does.</summary>
public sealed class SpeechTests
{
    /// <summary>
    /// The signature is an HMAC-SHA256 over three lines: host, date and request line. The host is
    /// signed without its port, although the URL contains one. The caller may pass another secret
    /// or time to get an address that is well formed but must be refused.
    /// </summary>
    private static string AuthorisedAddress(Uri baseAddress, DateTimeOffset now, string secret = TestServer.SpeechSecret)
    {
        var url = $"ws://{baseAddress.Authority}/v2/open-ise";
        var host = new Uri(url).Host;
        // This one string is both signed and sent in the query, so the two must stay identical.
        var date = now.ToString("r", CultureInfo.InvariantCulture);
        var signed = $"host: {host}\ndate: {date}\nGET /v2/open-ise HTTP/1.1";
        var signature = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(signed)));
        var authorisation = $"api_key=\"{TestServer.SpeechKey}\", algorithm=\"hmac-sha256\", headers=\"host date request-line\", signature=\"{signature}\"";
        return url + "?authorization=" + Convert.ToBase64String(Encoding.UTF8.GetBytes(authorisation))
                   + "&date=" + Uri.EscapeDataString(date).Replace("+", "%20") + "&host=" + host;
    }

    /// <summary>
    /// Sends an opening frame, the audio and a closing frame, then waits for one reply. Returns
    /// null if the reply reports an error, is not final or holds no score, and 0 if the score
    /// cannot be read as a number.
    /// </summary>
    private static async Task<double?> Evaluate(string address, string text, byte[] pcm)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(address), CancellationToken.None);
        async Task Send(string frame) => await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

        await Send("{\"common\":{\"app_id\":\"" + TestServer.SpeechAppId + "\"},\"business\":{\"aue\":\"raw\",\"rstcd\":\"utf8\",\"tte\":\"utf-8\","
                   + "\"auf\":\"audio/L16;rate=16000\",\"category\":\"read_syllable\",\"cmd\":\"ssb\",\"ent\":\"cn_vip\",\"sub\":\"ise\","
                   + "\"text\":\"\uFEFF" + text + "\",\"ttp_skip\":true},\"data\":{\"status\":0,\"data\":\"\"}}");
        // At 16,000 samples of 2 bytes per second, 12,800 bytes are 0.4 seconds, so a 2-second
        // recording makes five frames. The first carries aus 1, later ones 2 and the closing frame
        // 4.
        for (var offset = 0; offset < pcm.Length; offset += 12800)
        {
            var chunk = Convert.ToBase64String(pcm, offset, Math.Min(12800, pcm.Length - offset));
            var aus = offset == 0 ? 1 : 2;
            await Send($"{{\"business\":{{\"cmd\":\"auw\",\"aue\":\"raw\",\"aus\":{aus}}},\"data\":{{\"status\":1,\"encoding\":\"raw\",\"status\":1,\"data\":\"{chunk}\"}}}}");
        }
        await Send("{\"business\":{\"cmd\":\"auw\",\"aue\":\"raw\",\"aus\":4},\"data\":{\"status\":1,\"encoding\":\"raw\",\"status\":2,\"data\":\"\"}}");

        // A single receive is made, so the reply has to arrive in one piece and fit into 64 KiB.
        var buffer = new byte[1 << 16];
        var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
        var message = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, received.Count)).RootElement;
        if (message.GetProperty("code").GetInt32() != 0 || message.GetProperty("data").GetProperty("status").GetInt32() != 2)
            return null;
        // The client's reading: after the first total_score=" up to the first quote directly followed by ">".
        var document = Encoding.UTF8.GetString(Convert.FromBase64String(message.GetProperty("data").GetProperty("data").GetString()!));
        var start = document.IndexOf("total_score=\"", StringComparison.Ordinal);
        if (start < 0)
            return null;
        start += "total_score=\"".Length;
        // Searching for the quote together with ">" means total_score must be the last attribute
        // of its element. An attribute after it would end up in the slice, which would then fail
        // to parse and count as 0.
        var end = document.IndexOf("\">", start, StringComparison.Ordinal);
        return double.TryParse(document[start..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var score) ? score : 0;
    }

    /// <summary>
    /// Builds 16-bit mono sound from a 220 Hz tone. In every 4000 samples, or quarter second, the
    /// first 2500 are at full strength and the rest at a tenth, which gives loud and quiet
    /// stretches somewhat like syllables.
    /// </summary>
    private static byte[] Recording(double amplitude, double seconds = 2)
    {
        var samples = (int)(16000 * seconds);
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            var value = (short)(amplitude * Math.Sin(2 * Math.PI * 220 * i / 16000.0) * (i % 4000 < 2500 ? 1 : 0.1));
            BitConverter.TryWriteBytes(pcm.AsSpan(i * 2), value);
        }
        return pcm;
    }

    [Fact]
    public async Task Speech_scores_high_and_silence_scores_low()
    {
        await using var server = await TestServer.StartAsync(false);
        var address = AuthorisedAddress(server.BaseAddress, server.Options.Clock.GetUtcNow());
        // Evaluate may return null, and comparing null with a number is false in either direction,
        // so a missing score fails these checks instead of passing as a low one.
        Assert.True(await Evaluate(address, "人", Recording(8000)) >= 40);
        Assert.True(await Evaluate(address, "人", Recording(20, 1.5)) < 40);
        // One byte more than a full frame: the second frame holds a single byte and the total is
        // not a whole number of samples, yet a score must still come back.
        Assert.True(await Evaluate(address, "人", new byte[12801]) < 40);
    }

    [Fact]
    public async Task A_wrongly_signed_or_stale_address_is_refused()
    {
        await using var server = await TestServer.StartAsync(false);
        var now = server.Options.Clock.GetUtcNow();
        // Covers a wrong secret, an address signed six minutes ago and one with no authorisation
        // at all. Refusal has to come during the handshake, so ConnectAsync itself throws. Each
        // address gets a new socket because a ClientWebSocket can connect only once.
        foreach (var address in new[]
                 {
                     AuthorisedAddress(server.BaseAddress, now, secret: "not-the-secret"),
                     AuthorisedAddress(server.BaseAddress, now.AddMinutes(-6)),
                     $"ws://{server.BaseAddress.Authority}/v2/open-ise",
                 })
        {
            using var socket = new ClientWebSocket();
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(new Uri(address), CancellationToken.None));
        }
    }
}
