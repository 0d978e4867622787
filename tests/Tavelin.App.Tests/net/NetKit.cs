using Tavelin.App.core;
using Tavelin.App.net;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.net;

/// <summary>Applications wired to a server address, and frame pumping while real I/O completes.</summary>
public static class NetKit
{
    public const string SignKey = "k3Yq8Zp2Lw6Rt9Vx";

    public static TestApp NewApp(string serverUrl, double? timeoutSeconds = null, bool sqlite = true, string? dataDirectory = null)
    {
        var settings = new Dictionary<string, string> { ["ServerUrl"] = serverUrl, ["SignKey"] = SignKey };
        if (timeoutSeconds is { } t) settings["RequestTimeoutSeconds"] = t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new TestApp(new HeadlessOptions { UseSqliteStore = sqlite, AppSettings = settings, DataDirectory = dataDirectory });
    }

    public static VelkNetWork Net(this TestApp app) => VelkNetWork.Instance(app.Host);

    /// <summary>
    /// Runs frames until the condition holds; bounded by real time because the HTTP work is real, loosely, since
    /// the bound only ends a run whose answer never comes.
    /// </summary>
    public static bool PumpUntil(this TestApp app, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            app.Headless.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Keeps frames running for a while, for "nothing happens" checks.</summary>
    public static void PumpFor(this TestApp app, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            app.Headless.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends one request and waits for its callback.</summary>
    public static (bool Success, Dictionary<string, System.Text.Json.JsonElement> Map) SendAndWait(this TestApp app, RequestType type, params string[] fields)
    {
        (bool, Dictionary<string, System.Text.Json.JsonElement>)? result = null;
        Assert.True(app.Net().Request.Send(type, (ok, map) => result = (ok, map), fields));
        Assert.True(app.PumpUntil(() => result != null), "the request never answered");
        return result!.Value;
    }

    /// <summary>Runs an account-style operation and waits for (success, message).</summary>
    public static (bool Success, string Message) Await(this TestApp app, Action<Action<bool, string>> operation)
    {
        (bool, string)? result = null;
        operation((ok, message) => result = (ok, message));
        Assert.True(app.PumpUntil(() => result != null), "the operation never answered");
        return result!.Value;
    }

    public static string Text(this Dictionary<string, System.Text.Json.JsonElement> map, string key) => VelkData.ToString(map[key]);
    public static int Int(this Dictionary<string, System.Text.Json.JsonElement> map, string key) => VelkData.ToInt32(map[key]);
}
