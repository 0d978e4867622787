/*
 * Turns the argument list into one options object in a single pass from left to right. Environment
 * values are filled in first, so an argument for the same setting replaces them, and the data
 * directory is checked last because its option may stand anywhere on the line. A failure ends the
 * pass with null and a one-line reason in error; success returns the options and leaves error
 * empty. ApplyLimit edits the limit table, which starts out holding the defaults, and answers
 * false for a bad entry.
 */
using System.Globalization;

namespace Tavelin.Server;

/// <summary>Reads the command line and the environment into <see cref="ServerOptions"/>; never throws.</summary>
internal static class ServerCommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so an option added there has to be added here
    /// by hand.
    /// </summary>
    public const string Usage = """
        usage: Tavelin.Server --data-dir DIR [--urls URL[;URL]] [--sign-key KEY] [--postgres CONNECTION] [--dev]
                              [--postgres-pool-size N] [--servers N]
                              [--assets DIR] [--content-tool PROGRAM [--content-tool-arg ARG]...]
                              [--signature-window SECONDS] [--password-iterations N] [--limit NAME=PERMITS/SECONDS|off]...
                              [--speech-app-id ID] [--speech-api-key KEY] [--speech-api-secret SECRET]
        environment: TAVELIN_SIGN_KEY, TAVELIN_POSTGRES, TAVELIN_SPEECH_APP_ID, TAVELIN_SPEECH_API_KEY, TAVELIN_SPEECH_API_SECRET
        """;

    public static ServerOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string error)
    {
        error = "";
        var options = new ServerOptions
        {
            SignKey = environment("TAVELIN_SIGN_KEY"),
            PostgresConnection = environment("TAVELIN_POSTGRES"),
            SpeechAppId = environment("TAVELIN_SPEECH_APP_ID"),
            SpeechApiKey = environment("TAVELIN_SPEECH_API_KEY"),
            SpeechApiSecret = environment("TAVELIN_SPEECH_API_SECRET"),
        };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--dev")
            {
                options.Dev = true;
                continue;
            }
            // Options without a value must be handled above this check. An unknown name in last
            // place is also reported as needing a value, because names are only looked up in the
            // switch below.
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }
            // Moving i here steps over the value, so the loop's own increment lands on the next
            // option name.
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    // Repeated --urls options add up, and empty pieces are dropped: "a; ;b" gives
                    // a and b.
                    foreach (var url in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        options.Urls.Add(url);
                    break;
                case "--data-dir": options.DataDirectory = value; break;
                case "--sign-key": options.SignKey = value; break;
                case "--postgres": options.PostgresConnection = value; break;
                case "--assets": options.AssetsDirectory = value; break;
                // The program goes to the front and its arguments to the end, so the command comes
                // out right even when --content-tool-arg x stands before --content-tool.
                case "--content-tool": options.ContentToolCommand.Insert(0, value); break;
                case "--content-tool-arg": options.ContentToolCommand.Add(value); break;
                case "--speech-app-id": options.SpeechAppId = value; break;
                case "--speech-api-key": options.SpeechApiKey = value; break;
                case "--speech-api-secret": options.SpeechApiSecret = value; break;
                // NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail. When a guard
                // is false the case does not match and the value falls through to default as an
                // invalid option; here 1 and 10000 pass, 0 and 10001 do not.
                case "--postgres-pool-size" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var pool) && pool is >= 1 and <= 10_000:
                    options.PostgresPoolSize = pool;
                    break;
                case "--servers" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var servers) && servers is >= 1 and <= 1000:
                    options.ExpectedServers = servers;
                    break;
                // Zero passes but a sign does not parse, so the window cannot become negative.
                case "--signature-window" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds):
                    options.SignatureWindow = TimeSpan.FromSeconds(seconds);
                    break;
                case "--password-iterations" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 10_000:
                    options.PasswordIterations = n;
                    break;
                case "--limit" when ApplyLimit(options, value):
                    break;
                default:
                    error = $"unknown or invalid option {name} {value}";
                    return null;
            }
        }
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            error = "--data-dir is required";
            return null;
        }
        return options;
    }

    /// <summary>"login=60/60", "sms-phone=off", or "all=off".</summary>
    private static bool ApplyLimit(ServerOptions options, string text)
    {
        var equals = text.IndexOf('=');
        // Covers both a missing "=" (-1) and an empty name (0).
        if (equals <= 0)
            return false;
        var (name, value) = (text[..equals], text[(equals + 1)..]);
        if (name == "all" && value == "off")
        {
            // Options apply in order, so "all=off" followed by "login=60/60" leaves login as the
            // one limited name, while the reverse order leaves none.
            options.Limits.Clear();
            return true;
        }
        if (!RequestLimit.Defaults.ContainsKey(name))
            return false;
        if (value == "off")
        {
            options.Limits.Remove(name);
            return true;
        }
        if (RequestLimit.Parse(value) is not { } limit)
            return false;
        options.Limits[name] = limit;
        return true;
    }
}
