using Tavelin.Server.Accounts;

namespace Tavelin.Server;

/// <summary>Everything a server instance needs to start; the command line and the in-process host both fill it.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:5000". Empty means a free loopback port.</summary>
    public IList<string> Urls { get; } = new List<string>();

    /// <summary>Folder of the SQLite file, the client configuration file and the package cache.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Shared request-signing key. When absent, signed requests are refused.</summary>
    public string? SignKey { get; set; }

    /// <summary>PostgreSQL connection string; when set, PostgreSQL replaces the SQLite file.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>Connections one server keeps to PostgreSQL at most; when null the connection string's own maximum, else 40.</summary>
    public int? PostgresPoolSize { get; set; }

    /// <summary>How many servers are expected to share the PostgreSQL database; checked against its connection limit at start.</summary>
    public int ExpectedServers { get; set; } = 2;

    /// <summary>Development mode: SMS codes go to the log and to /dev/sms, WeChat codes "dev-NAME" are accepted.</summary>
    public bool Dev { get; set; }

    /// <summary>Folder of shipped content packages; found next to the repository when not given.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>
    /// Program and leading arguments that build one package; "package NAME --out DIR" is appended.
    /// When empty, character packages are built in this process from the repository's content sources
    /// and anything else by the repository's content tool.
    /// </summary>
    public IList<string> ContentToolCommand { get; } = new List<string>();

    /// <summary>Repository root holding the content sources for in-process builds; found upwards when not given.</summary>
    public string? ContentSourcesRoot { get; set; }

    /// <summary>How long a package build may run before it is abandoned.</summary>
    public TimeSpan ContentToolTimeout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Allowed difference between a signed request's time and the server clock.</summary>
    public TimeSpan SignatureWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>PBKDF2 iterations for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Credentials the speech-evaluation stand-in checks; the stand-in is off while key or secret is missing.</summary>
    public string? SpeechAppId { get; set; }

    public string? SpeechApiKey { get; set; }

    public string? SpeechApiSecret { get; set; }

    /// <summary>SMS delivery; with <see cref="Dev"/> and no gateway the development gateway is used.</summary>
    public ISmsGateway? SmsGateway { get; set; }

    /// <summary>Turns a WeChat authorisation code into an open id; with <see cref="Dev"/> and none given, "dev-NAME" codes work.</summary>
    public IWeChatAuthoriser? WeChatAuthoriser { get; set; }

    /// <summary>
    /// Request limits by name (see <see cref="RequestLimit.Defaults"/>); a name left out is not limited.
    /// Clear it to turn every limit off, e.g. for load tests from one address.
    /// </summary>
    public IDictionary<string, RequestLimit> Limits { get; } = new Dictionary<string, RequestLimit>(RequestLimit.Defaults);

    /// <summary>An extra log sink, e.g. the hosting program's log or a test's collector.</summary>
    public ILoggerProvider? LogProvider { get; set; }

    /// <summary>Clock of the server; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Also log to the console (off for the in-process host of the desktop application).</summary>
    public bool ConsoleLogging { get; set; } = true;

    /// <summary>
    /// Inside another program (the desktop application) Ctrl+C and SIGTERM belong to that program: the server
    /// does not catch them, and it stops within a second when the program ends.
    /// </summary>
    public bool LeaveSignalsToHost { get; set; }
}
