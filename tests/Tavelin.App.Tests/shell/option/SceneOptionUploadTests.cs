/*
 * Drives the option scene in a headless app against a local server to prove that leaving it stores
 * the changed settings remotely. The test logs in, toggles the time limit, returns, waits for the
 * upload, then spoils the local copy and downloads again. The shared server comes from the class
 * fixture.
 */
using Tavelin.App.net;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.shell.option;

public class SceneOptionUploadTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;

    public SceneOptionUploadTests(LocalServer server) => _server = server;

    [Fact]
    public void Leaving_uploads_the_settings_and_returns_to_the_calling_screen()
    {
        var settings = _server.AppSettings();
        settings["FirstScene"] = "SceneMain";
        // The server checks request times against real time, so this clock starts at now.
        using var app = new TestApp(new HeadlessOptions { AppSettings = settings, UseSqliteStore = true, LocalStart = DateTime.Now, UtcOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.Now) });
        var net = VelkNetWork.Instance(app.Host);
        string? answer = null;
        net.DoWeChatLogin("dev-option", app.Data.AllClientInfo.GetClientInfo(), "", (ok, message) => answer = ok ? message : "failed: " + message);
        // Login answers through a callback, so the app has to be stepped until the answer arrives;
        // the upload needs this login first.
        Assert.True(app.StepUntilAnswered(() => answer != null));
        Assert.Equal("ok", answer);

        app.Data.JumpSceneNameAfterOption = "SceneSelect";
        app.Data.AllConfig.SaveConfig(false);
        app.Open("SceneOption");
        app.Headless.Tap("ToggleTimeLimit30");
        app.Headless.Tap("ButtonReturn");
        Assert.True(app.StepUntilAnswered(() => app.Data.TimePutOption > 0), string.Join("\n", app.Headless.Log.Lines.TakeLast(15)));
        Assert.True(app.Data.IsNetWorkGood, app.Data.NetWorkMessage);
        Assert.Equal("SceneSelect", app.Scene);

        // Read back what the server holds: a lower local counter lets the server's copy win.
        var uploadedCounter = app.Data.AllConfig.Counter;
        // With the counter at 0 and the limit at 10, the final 30 can only have come from the
        // server.
        app.Data.AllConfig.Counter = 0;
        app.Data.AllConfig.TimeLimit = 10;
        // Cleared so that the wait below ends on this download and not on an earlier one.
        app.Data.TimeGetOption = 0;
        net.DoGetUserData("user_data_option");
        Assert.True(app.StepUntilAnswered(() => app.Data.TimeGetOption > 0));
        Assert.Equal((uploadedCounter, 30), (app.Data.AllConfig.Counter, app.Data.AllConfig.TimeLimit));
    }
}
