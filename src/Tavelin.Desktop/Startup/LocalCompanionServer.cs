using System.Security.Cryptography;
using System.Text.Json;
using Tavelin.Engine.Services;
using Tavelin.Server;

namespace Tavelin.Desktop.Startup;

/// <summary>
/// Hosts the companion server in this process on a loopback port when no server is named (or --local-server
/// asks for it), so one command gives a working application with accounts, sync and downloads. Its signing
/// and speech keys are made once per installation and kept in a file only the user can read. It runs without
/// the server's development mode: other local users cannot read codes from it, and its SMS codes appear only
/// in this program's window.
/// </summary>
public static class LocalCompanionServer
{
    private sealed record Keys(string SignKey, string SpeechAppId, string SpeechApiKey, string SpeechApiSecret);

    public static bool IsWanted(DesktopOptions options, IReadOnlyDictionary<string, string> settings) =>
        options.LocalServer || !settings.TryGetValue("ServerUrl", out var url) || string.IsNullOrWhiteSpace(url);

    /// <summary>Starts the server and points the settings at it; null (and a log line) when it cannot start.</summary>
    public static RunningServer? Start(string dataDirectory, string? assetsDirectory, Dictionary<string, string> settings, ILog log, OnScreenSmsGateway smsCodes)
    {
        try
        {
            var keys = LoadKeys(Path.Combine(dataDirectory, "keys", "local-server.json"));
            var options = new ServerOptions
            {
                DataDirectory = Path.Combine(dataDirectory, "server"),
                SignKey = keys.SignKey,
                SmsGateway = smsCodes,
                SpeechAppId = keys.SpeechAppId,
                SpeechApiKey = keys.SpeechApiKey,
                SpeechApiSecret = keys.SpeechApiSecret,
                ConsoleLogging = false,
                LeaveSignalsToHost = true,
            };
            if (assetsDirectory != null) options.AssetsDirectory = Path.Combine(assetsDirectory, "Packages");
            OwnerOnlyFiles.CreateFolder(options.DataDirectory);
            var server = ServerHost.StartOnLoopbackAsync(options).GetAwaiter().GetResult();
            var address = server.BaseAddress.ToString().TrimEnd('/');
            settings["ServerUrl"] = address;
            settings["SignKey"] = keys.SignKey;
            settings["SpeechHost"] = "ws" + address["http".Length..];
            settings["SpeechAppId"] = keys.SpeechAppId;
            settings["SpeechApiKey"] = keys.SpeechApiKey;
            settings["SpeechApiSecret"] = keys.SpeechApiSecret;
            log.Info($"companion server running at {address}");
            return server;
        }
        catch (Exception ex)
        {
            log.Error($"the companion server cannot start ({ex.GetType().Name}: {ex.Message}); running offline");
            return null;
        }
    }

    private static Keys LoadKeys(string path)
    {
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<Keys>(File.ReadAllText(path)) is { SignKey.Length: > 0 } stored) return stored;
        }
        catch (JsonException) { }
        var keys = new Keys(Random(32), Random(8), Random(32), Random(32));
        OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(temporary, JsonSerializer.Serialize(keys));
        File.Move(temporary, path, overwrite: true);
        return keys;
    }

    private static string Random(int length) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(length / 2 + 1))[..length];
}
