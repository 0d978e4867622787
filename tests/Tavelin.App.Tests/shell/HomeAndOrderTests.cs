/*
 * Follows the home scene and the study order scene from button press to resulting scene, setting
 * or text. Each test starts from App, which gives a headless application with a SQLite store and
 * loaded configuration. Values a scene needs on opening, such as ServerConfig, ServerNotice or the
 * stored order, are set before Open; those read on a button press can be set afterwards.
 */
using Tavelin.App.shell.ui;
using Tavelin.Engine.Host;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.shell;

public class HomeAndOrderTests
{
    private static TestApp App()
    {
        var app = new TestApp(new HeadlessOptions { UseSqliteStore = true });
        // A scene already registered is kept. Otherwise a bare canvas takes its place, so that a
        // jump there has somewhere to land and app.Scene can be checked.
        foreach (var name in new[] { "SceneSelect", "SceneOption" })
            if (!app.Host.Registry.Contains(name)) app.Host.Registry.Register(name, s => s.AddCanvas());
        app.Data.AllConfig.LoadConfig(true);
        return app;
    }

    /// <summary>
    /// Builds the server configuration as a JSON array, for example
    /// {"n":"GiftOption","v1":"all","v2":""} for one item. Values are inserted as they are, so they
    /// must not contain quotes or backslashes.
    /// </summary>
    private static string Config(params (string n, string v1, string v2)[] items) =>
        "[" + string.Join(",", items.Select(i => $"{{\"n\":\"{i.n}\",\"v1\":\"{i.v1}\",\"v2\":\"{i.v2}\"}}")) + "]";

    [Fact]
    public void First_start_goes_through_the_study_order_to_the_learning_map()
    {
        using var app = App();
        app.Open("SceneMain");
        Assert.Equal("v2.1.39", app.Host.Find("TextNotice")!.GetComponent<Label>()!.Text);
        app.Headless.Tap("ButtonEnter");
        Assert.Equal("SceneOrder", app.Scene);
        Assert.True(app.Host.Find("ToggleOrder1")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(app.Host.Find("ToggleOrder2/Background/Checkmark")!.Active);
        app.Headless.Tap("ButtonConfirm");
        Assert.Equal(("SceneSelect", "1"), (app.Scene, app.Data.AllConfig.Order));
        // The order is now "1", so the second press of the start button skips SceneOrder and goes
        // straight to SceneSelect.
        app.Open("SceneMain");
        app.Headless.Tap("ButtonEnter");
        Assert.Equal("SceneSelect", app.Scene);
    }

    [Fact]
    public void The_chosen_order_is_stored_and_cancel_or_return_change_nothing()
    {
        using var app = App();
        app.Data.AllConfig.Order = "3";
        app.Data.AllConfig.SaveConfig(false);
        app.Data.JumpSceneNameAfterOrder = "SceneOption";
        app.Open("SceneOrder");
        Assert.True(app.Host.Find("ToggleOrder3")!.GetComponent<Toggle>()!.IsOn);
        app.Headless.Tap("ToggleOrder5");
        // Turning on one order turns the other off, so exactly one choice is ready when the scene
        // is left.
        Assert.False(app.Host.Find("ToggleOrder3")!.GetComponent<Toggle>()!.IsOn);
        app.Headless.Tap("ButtonCancel");
        // Cancel still moves on to JumpSceneNameAfterOrder, but the tapped 5 is dropped and the
        // order stays "3".
        Assert.Equal(("SceneOption", "3"), (app.Scene, app.Data.AllConfig.Order));
        app.Open("SceneOrder");
        app.Headless.Tap("ToggleOrder5");
        app.Headless.Tap("ButtonReturn");
        Assert.Equal("3", app.Data.AllConfig.Order);
        app.Open("SceneOrder");
        app.Headless.Tap("ToggleOrder5");
        app.Headless.Tap("ButtonConfirm");
        // Reads the settings store instead of AllConfig, which proves that confirming writes the
        // choice through and does not only change it in memory.
        Assert.Equal("5", app.Host.Settings.GetString("_Order"));
    }

    [Fact]
    public void The_server_notice_is_shown_once_per_device()
    {
        using var app = App();
        app.Data.ServerNotice = "http://127.0.0.1:9/app/jump/Notice.php";
        app.Open("SceneMain");
        Assert.True(app.Host.Find("Canvas/PanelMain")!.Active);
        app.Headless.Tap("PanelMain/ButtonClose");
        Assert.False(app.Host.Find("Canvas/PanelMain")!.Active);
        // ServerNotice is still set on this second visit, so the panel stays hidden only because
        // the first showing was remembered.
        app.Open("SceneMain");
        Assert.False(app.Host.Find("Canvas/PanelMain")!.Active);
    }

    /// <summary>
    /// A number in v1 becomes the limit, so "30" gives 30. Text that is not a number gives 0 and
    /// does not fail.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("lots", 0)]
    public void The_daily_limit_comes_from_the_configuration(string v1, int expected)
    {
        using var app = App();
        // The v2 of the limit entry supplies the notice text, and v1 "0" in the customer service
        // entry hides ButtonComplaint.
        app.Data.ServerConfig = Config(("MaxStduyNumberToday", v1, "今天学够啦"), ("GiftOption", "all", ""), ("DisplayCustomerServiceAndroid", "0", "2"));
        app.Open("SceneMain");
        Assert.Equal((expected, "今天学够啦", "all"), (app.Data.MaxStduyNumberTodayValue, app.Data.MaxStduyNumberTodayNotice, app.Data.GiftOption));
        Assert.False(app.Host.CurrentScene!.Find("Canvas/ButtonComplaint")!.Active);
    }

    [Fact]
    public void With_the_daily_limit_reached_the_start_button_shows_the_notice_and_stays()
    {
        using var app = App();
        app.Open("SceneMain");
        // Setting the flag directly reaches the limit without learning any characters. It is set
        // after the scene opens, so the button must check it when pressed.
        app.Data.IsExceedMaxStduyNumberToday = true;
        app.Headless.Tap("ButtonEnter");
        Assert.Equal("SceneMain", app.Scene);
        Assert.Contains(app.Data.MaxStduyNumberTodayNotice, app.Headless.TextsOnScreen());
    }

    [Fact]
    public void The_settings_button_goes_through_the_parent_gate()
    {
        using var app = App();
        app.Open("SceneMain");
        app.Headless.Tap("ButtonOption");
        // Two targets are kept at once: where a correct answer leads, and where the settings scene
        // goes back to. Leaving the gate with ButtonReturn ends at SceneMain.
        Assert.Equal(("ScenePassword", "SceneOption", "SceneMain"), (app.Scene, app.Data.JumpSceneNameAfterPasswordCorrect, app.Data.JumpSceneNameAfterOption));
        app.Headless.Tap("ButtonReturn");
        Assert.Equal("SceneMain", app.Scene);
    }

    [Fact]
    public void Customer_service_without_wechat_opens_the_web_page()
    {
        using var app = App();
        app.Open("SceneMain");
        app.Data.NoWeixinJumpUrl = "http://127.0.0.1:9/app/jump/JumpCustomerService.php";
        app.Headless.Tap("ButtonComplaint");
        Assert.Single(app.Headless.Browser.Opened);
        // Only the end of the address is compared, so the test does not depend on what precedes
        // the path.
        Assert.EndsWith("/app/jump/JumpCustomerService.php", app.Headless.Browser.Opened[0]);
    }

    [Fact]
    public void Customer_service_without_a_browser_shows_the_address_to_copy()
    {
        using var app = App();
        app.Open("SceneMain");
        app.Data.NoWeixinJumpUrl = "http://127.0.0.1:9/app/jump/JumpCustomerService.php";
        // The fake browser reports failure but still records the address it was asked to open,
        // which the test then uses as the expected text.
        app.Headless.Browser.Succeeds = false;
        app.Headless.Tap("ButtonComplaint");
        app.Headless.Step();
        var address = app.Headless.Browser.Opened.Single();
        var shown = app.Headless.TextsOnScreen();
        // Notice and address must appear in the same text, not merely both be somewhere on screen.
        Assert.Contains(shown, t => t.Contains(Tavelin.App.core.VelkData.NoBrowserNotice) && t.Contains(address));
        Assert.Contains(Tavelin.App.core.VelkData.CopyAddressText, shown);
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();
        // In this dialog the confirm button copies. The clipboard must hold the bare address,
        // without the notice around it.
        Assert.Equal(address, app.Host.Services.Clipboard.GetText());
        Assert.Contains(Tavelin.App.core.VelkData.AddressCopiedToast, app.Headless.TextsOnScreen());
    }

    [Fact]
    public void The_picture_books_open_from_home()
    {
        using var app = App();
        app.Open("SceneMain");
        app.Headless.Tap("ButtonPictureBook");
        Assert.Equal("ScenePictureBookSelect", app.Scene);
    }
}
