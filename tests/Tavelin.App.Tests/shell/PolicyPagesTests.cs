/*
 * Opens each policy link on the loading, login and register scenes against the shared local server
 * and follows the web panel from hidden, through loaded, to closed again. The panel node already
 * exists before the tap and is only switched active, so the test looks it up once and then reads
 * its state at each stage.
 */
using Tavelin.App.shell.ui;
using Tavelin.App.Tests.learn;
using Tavelin.Engine.Platform;

namespace Tavelin.App.Tests.shell;

public sealed class PolicyPagesTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;
    public PolicyPagesTests(LocalServer server) => _server = server;

    [Theory]
    [InlineData("SceneLoad", "ButtonUser", "用户协议")]
    [InlineData("SceneLoad", "ButtonPrivacy", "隐私政策")]
    [InlineData("SceneLoad", "ButtonChildren", "儿童隐私保护政策")]
    [InlineData("SceneAccountLogin", "ButtonUser", "用户协议")]
    [InlineData("SceneAccountLogin", "ButtonChildren", "儿童隐私保护政策")]
    [InlineData("SceneAccountRegister", "ButtonPrivacy", "隐私政策")]
    public void Every_policy_link_opens_its_page_with_one_close_button(string scene, string link, string title)
    {
        using var app = LearnFixture.Start(_server.AppSettings(), copyPackages: false);
        app.Open(scene);
        var panel = app.Host.Find("Canvas/PanelMain")!;
        Assert.False(panel.ActiveInHierarchy);
        app.Headless.Tap(link);
        app.Headless.Step();
        Assert.True(panel.ActiveInHierarchy);
        var web = panel.Find(PagePanel.HolderPath)!.GetComponent<WebView>()!;
        // The page arrives while frames are stepped, so loading is polled; if it never finishes,
        // the log lines become the failure message.
        Assert.True(app.StepUntilAnswered(() => web.IsLoaded), string.Join("\n", app.Headless.Log.Lines));
        Assert.Equal(title, web.Title);
        app.Headless.Step();
        Assert.Contains(title, app.Headless.TextsOnScreen());
        // Only active nodes are counted, so a hidden button of the same name does not matter.
        Assert.Single(panel.SelfAndDescendants(), n => n.Name == "ButtonClose" && n.ActiveInHierarchy);
        app.Headless.Tap("PanelMain/ButtonClose");
        app.Headless.Step();
        Assert.False(panel.ActiveInHierarchy);
    }
}
