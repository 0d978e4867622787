/*
 * Drives a headless application with taps, Back presses and frame steps, then checks what is still
 * open. Each test builds its own app through LearnFixture.Start, opens a scene and reads the
 * outcome from the node tree, the texts on screen and Host.QuitRequested. A Step follows a Back
 * press before nodes are counted, so that closing has taken effect by then.
 */
using Tavelin.App.Tests.learn;
using Tavelin.Engine.Input;

namespace Tavelin.App.Tests.shell;

/// <summary>Back closes what lies on top first; only with nothing open does it ask to quit.</summary>
public class BackKeyTests
{
    /// <summary>
    /// Walks the whole tree of the current scene and counts exact name matches. A hidden node, or
    /// one destroyed but still attached, does not count, so 0 means nothing of that name is open. A
    /// scene must already be loaded.
    /// </summary>
    private static int Open(TestApp app, string name) =>
        app.Host.CurrentScene!.RootObjects.SelectMany(r => r.SelfAndDescendants()).Count(n => n.Name == name && n.ActiveInHierarchy && !n.IsDestroyed);

    [Fact]
    public void The_shelfs_power_button_asks_first_and_back_closes_the_question()
    {
        using var app = LearnFixture.Start();
        app.Open("SceneSelect");
        app.Headless.Tap("ButtonQuit");
        Assert.False(app.Host.QuitRequested);
        Assert.Contains("确定要退出吗？", app.Headless.TextsOnScreen());
        app.Headless.PressKey(Key.Back);
        app.Headless.Step();
        Assert.Equal(0, Open(app, "Popup"));
        Assert.False(app.Host.QuitRequested);
        app.Headless.Tap("ButtonQuit");
        app.Headless.Tap("ButtonConfirm");
        Assert.True(app.Host.QuitRequested);
    }

    [Fact]
    public void Back_closes_a_policy_page_then_a_dialog_over_a_reward_page_then_the_page()
    {
        using var app = LearnFixture.Start();
        app.Open("SceneLoad");
        app.Headless.Tap("ButtonUser");
        app.Headless.Step();
        Assert.True(app.Host.Find("Canvas/PanelMain")!.ActiveInHierarchy);
        app.Headless.PressKey(Key.Back);
        app.Headless.Step();
        Assert.False(app.Host.Find("Canvas/PanelMain")!.ActiveInHierarchy);
        Assert.Equal(0, Open(app, "Popup"));

        app.Open("SceneSelect");
        app.Data.MyLoginToken = "signed-in";
        app.Data.GiftOption = "all";
        // The reward page opens before the dialog, so the dialog lies on top when Back is pressed.
        app.Data.ShowVideoWeb(false, false);
        app.Data.ShowPopup("提示", "你好", true, null);
        app.Headless.Step();
        app.Headless.PressKey(Key.Back);
        app.Headless.Step();
        // One Back takes only the dialog, giving (0, 1). The next takes the page, and the third
        // finds nothing open and raises the quit question.
        Assert.Equal((0, 1), (Open(app, "Popup"), Open(app, "VideoWeb")));
        app.Headless.PressKey(Key.Back);
        app.Headless.Step();
        Assert.Equal(0, Open(app, "VideoWeb"));
        app.Headless.PressKey(Key.Back);
        Assert.Contains("确定要退出吗？", app.Headless.TextsOnScreen());
        Assert.False(app.Host.QuitRequested);
    }

    [Fact]
    public void The_shelf_notice_shows_one_close_button_and_back_closes_it_whole()
    {
        using var app = LearnFixture.Start();
        app.Data.ServerConfig = "[{\"n\":\"NewSelectNotice20139\",\"v1\":\"1\",\"v2\":\"0\",\"v3\":\"1\"},"
            + "{\"n\":\"NewSelectDisplayWeb20139\",\"v1\":\"1\",\"v2\":\"http://127.0.0.1:9/notice\"}]";
        // Configuration and last-shown time must be in place before the scene opens, because the
        // panel is checked straight after.
        app.Host.Settings.SetString(Tavelin.App.learn.select.ScriptSceneSelect.LastShowSelectNoticeTimeKey, "0");
        app.Open("SceneSelect");
        var panel = app.Host.Find("Canvas/PanelMain")!;
        Assert.True(panel.ActiveInHierarchy);
        // Assert.Single fails on no close button as well as on two. The ordinal match is
        // case-sensitive.
        Assert.Single(panel.SelfAndDescendants(), n => n.Name.Contains("Close", StringComparison.Ordinal) && n.Name != "closeBg" && n.ActiveInHierarchy);
        app.Headless.PressKey(Key.Back);
        app.Headless.Step();
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(0, Open(app, "Popup"));
    }
}
