/*
 * Serves the client settings kept in a JSON file and writes a default file when none exists.
 * Current and For both go through Look, which checks the file about once a second at most and
 * swaps in a new snapshot when its time stamp or length has changed. A snapshot pairs one parsed
 * configuration with the texts filled in from it, so replacing it drops stale texts too. The
 * constructor does not read an existing file; the first Look does.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavelin.Server.Config;

/// <summary>
/// The operator-editable client configuration (client-config.json in the data folder). It is re-read when it
/// changes; a damaged file is reported and the defaults are served, and the file is left as it is for the operator.
/// "{base}" in any text is replaced by the address the client used to reach this server.
/// </summary>
internal sealed class ClientConfigFile
{
    public const string FileName = "client-config.json";

    private const int MaxCachedAddresses = 8;
    private static readonly TimeSpan LookInterval = TimeSpan.FromSeconds(1);

    private readonly string path;
    private readonly ILogger logger;
    private readonly TimeProvider clock;
    private readonly ClientConfig defaults;
    // Only one request at a time looks at the file; the others answer from the snapshot meanwhile.
    private readonly Lock looking = new();
    /// <summary>
    /// Read and written only while looking is held. The default value stands for no file, so the
    /// first look at an existing one reads it.
    /// </summary>
    private (DateTime Written, long Length) seen;
    /// <summary>
    /// long.MinValue means no look yet. Look tests for it before subtracting, because now minus
    /// long.MinValue would wrap to a negative number and seem not due.
    /// </summary>
    private long lastLookTicks = long.MinValue;
    private volatile Snapshot current;

    /// <summary>A parsed configuration and its texts filled in for the addresses clients used.</summary>
    private sealed class Snapshot(ClientConfig config)
    {
        public ClientConfig Config { get; } = config;
        public ConcurrentDictionary<string, FilledConfig> Filled { get; } = new(StringComparer.Ordinal);
    }

    public ClientConfigFile(string dataDirectory, bool dev, ILogger logger, TimeProvider? clock = null)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.logger = logger;
        this.clock = clock ?? TimeProvider.System;
        defaults = Defaults(dev);
        current = new Snapshot(defaults);
        // An existing file is left untouched. A write that fails with an IOException is only
        // logged, since current already holds the defaults.
        if (!File.Exists(path))
        {
            try
            {
                File.WriteAllText(path, DefaultText(dev), new UTF8Encoding(false));
                logger.LogInformation("已创建默认客户端配置 {Path}", path);
            }
            catch (IOException ex)
            {
                logger.LogError("无法写入默认客户端配置 {Path}: {Reason}", path, ex.Message);
            }
        }
    }

    /// <summary>
    /// Texts here still hold "{base}"; For gives them filled in.
    /// </summary>
    public ClientConfig Current => Look().Config;

    /// <summary>The configuration's texts with "{base}" filled in for this address, built once per address and file version.</summary>
    public FilledConfig For(string baseAddress)
    {
        // Taken once, so texts built here land in the cache of the configuration they came from,
        // even if another request swaps current meanwhile.
        var snapshot = Look();
        if (snapshot.Filled.TryGetValue(baseAddress, out var filled))
            return filled;
        var config = snapshot.Config;
        filled = new FilledConfig(config.MinimumVersion, ClientConfig.Fill(config.ServerNotice, baseAddress), config.ItemsText(baseAddress),
            ClientConfig.Fill(config.UpdateAddress, baseAddress));
        // Host headers are the client's choice: keep only a few, so odd ones cannot grow the cache.
        if (snapshot.Filled.Count < MaxCachedAddresses)
            snapshot.Filled.TryAdd(baseAddress, filled);
        return filled;
    }

    private Snapshot Look()
    {
        var now = clock.GetUtcNow().UtcTicks;
        var last = Interlocked.Read(ref lastLookTicks);
        // A clock set back also counts as time to look again.
        var due = last == long.MinValue || now - last >= LookInterval.Ticks || now < last;
        // TryEnter does not wait, so a slow disk holds up only the request that is looking.
        if (!due || !looking.TryEnter())
            return current;
        try
        {
            Interlocked.Exchange(ref lastLookTicks, now);
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // Forgetting the stamp makes a file that is put back be read again, even with its
                // old time and length. The reference test below keeps the filled texts while the
                // file stays away.
                seen = default;
                if (!ReferenceEquals(current.Config, defaults))
                    current = new Snapshot(defaults);
                return current;
            }
            var stamp = (info.LastWriteTimeUtc, info.Length);
            if (stamp == seen)
                return current;
            seen = stamp;
            var parsed = Parse(File.ReadAllText(path), out var error);
            if (parsed is null)
                logger.LogError("客户端配置文件 {Path} 已损坏，使用默认配置: {Reason}", path, error);
            return current = new Snapshot(parsed ?? defaults);
        }
        catch (IOException ex)
        {
            // A read error keeps the snapshot in use rather than going back to the defaults.
            logger.LogError("无法读取客户端配置 {Path}: {Reason}", path, ex.Message);
            return current;
        }
        finally
        {
            looking.Exit();
        }
    }

    /// <summary>Null (with the reason) when the text is not a usable configuration.</summary>
    internal static ClientConfig? Parse(string text, out string error)
    {
        error = "";
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject root)
            {
                error = "根元素不是对象";
                return null;
            }

            // A missing value, a string such as "20139" or a fraction such as 1.5 gives 0, not an
            // error.
            var minimum = root["client_minimum_version"] is JsonValue mv && mv.TryGetValue<int>(out var m) ? m : 0;
            // A list that is missing or not an array counts as empty.
            var items = root["server_config"] as JsonArray ?? [];
            var list = new List<ConfigItem>();
            foreach (var node in items)
            {
                // One bad item rejects the whole file: a non-object, or an "n" that is missing or
                // empty.
                if (node is not JsonObject item || Text(item["n"]) is not { Length: > 0 } name)
                {
                    error = "server_config 中有无效的条目";
                    return null;
                }
                list.Add(new ConfigItem(name, Text(item["v1"]), Text(item["v2"]), Text(item["v3"]), Text(item["v4"])));
            }
            return new ClientConfig(minimum, Text(root["server_notice"]) ?? "", Text(root["android_update_address"]) ?? "", list);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Accepts values written without quotes: 40 becomes "40" and true becomes "true", while an
    /// object or array becomes its JSON text. JSON null arrives as a null node and counts as
    /// missing.
    /// </summary>
    private static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// Goes through Parse so the built-in defaults equal what the created file gives when read. The
    /// "!" holds only while DefaultText yields valid JSON with a name in every item.
    /// </summary>
    private static ClientConfig Defaults(bool dev) => Parse(DefaultText(dev), out _)!;

    private static string DefaultText(bool dev)
    {
        var items = new List<ConfigItem>
        {
            new("DisplayWechatAndroid", dev ? "1" : "0", null, null, null),
            new("OpenShareAndroid", "1", null, null, null),
            new("ShareImageInfo", "600", "1300", "256", null),
            new("GiftOption", "all", null, null, null),
            new("MaxStduyNumberToday", "0", "超过当日汉字最大学习个数30个！", null, null),
            new("ClientNotice", "", "请先在【家长设置】->【账号】中填写宝宝的信息。", null, null),
            new("MaxSkipNumber", "100", null, null, null),
            new("DisplayCustomerServiceAndroid", "1", "2", null, null),
            new("MaxFreeStudyNumberBeforeEdit", "3", null, null, null),
            new("PermitVoiceCheck", "1", null, null, null),
            new("VoiceCheckPassingScore", "40", null, null, null),
            new("PlayVideoMaxTime", "300", null, null, null),
            new("NewSelectNotice20139", "0", "86400", "1", null),
            new("NewSelectDisplayWeb20139", "0", "{base}/app/jump/JumpCustomerService.php", null, null),
            new("NewSelectDisplayButton20139", "0", "0", "{base}/app/jump/SelectNotice.png", null),
            new("NewSelectDisplayClose20139", "1", "0", "0", null),
        };
        var root = new JsonObject
        {
            ["client_minimum_version"] = 20139,
            ["server_notice"] = "",
            ["android_update_address"] = "{base}/app/jump/JumpAboutUs.php",
            ["server_config"] = new JsonArray(items.Select(i => (JsonNode)i.ToJson()).ToArray()),
        };
        // Indented and loosely escaped, so the operator sees the Chinese text itself rather than
        // escape sequences.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
