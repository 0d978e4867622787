/*
 * Checks that a swipe inwards from a screen edge, or the Back key, raises the quit question. App
 * opens a bare SceneMain at a chosen width, Swipe feeds one complete touch through the input
 * queue, and Dialogs counts the popups that result.
 */
using System.Numerics;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Input;

namespace Tavelin.App.Tests.shell;

public class ExitTouchTests
{
    private static TestApp App(float screenWidth)
    {
        var app = new TestApp();
        app.Host.Registry.Register("SceneMain", s => s.AddCanvas());
        app.Open("SceneMain");
        // Height follows width at 16:9, so 1280 gives 720 and 1920 gives 1080. The fixed y of 300
        // in Swipe lies inside both.
        app.Host.ScreenSize = new Vector2(screenWidth, screenWidth * 9 / 16);
        return app;
    }

    private static void Swipe(TestApp app, float fromX, float toX)
    {
        var y = 300f;
        app.Host.Enqueue(new InputEvent(InputKind.PointerDown, new(fromX, y), new(fromX, y)));
        app.Host.Enqueue(new InputEvent(InputKind.PointerMove, new(toX, y), new(toX, y)));
        app.Host.Enqueue(new InputEvent(InputKind.PointerUp, new(toX, y), new(toX, y)));
        // All three events are queued first and handled within this single step.
        app.Headless.Step();
    }

    /// <summary>
    /// Looks only at direct children of the first root object and ignores popups already destroyed.
    /// </summary>
    private static int Dialogs(TestApp app) =>
        app.Host.CurrentScene!.RootObjects[0].Children.Count(c => c.Name == "Popup" && !c.IsDestroyed);

    /// <summary>
    /// From either edge a travel of 300 asks, while 200 or 150 does not. The last case travels 600
    /// but starts in mid-screen, so distance alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(1280, 50, 350, true)]
    [InlineData(1280, 50, 250, false)]
    [InlineData(1920, 1850, 1550, true)]
    [InlineData(1920, 1850, 1700, false)]
    [InlineData(1920, 600, 1200, false)]
    public void Edge_swipes_ask_to_quit(float width, float from, float to, bool asks)
    {
        using var app = App(width);
        Swipe(app, from, to);
        Assert.Equal(asks ? 1 : 0, Dialogs(app));
    }

    [Fact]
    public void Back_asks_to_quit_a_second_back_closes_the_question_and_only_confirm_quits()
    {
        using var app = App(1920);
        app.Headless.PressKey(Key.Back);
        Assert.Equal(1, Dialogs(app));
        Assert.Contains("确定要退出吗？", app.Headless.TextsOnScreen());
        app.Headless.PressKey(Key.Back);
        app.Headless.Step();
        Assert.Equal(0, Dialogs(app));
        Assert.False(app.Host.QuitRequested);
        app.Headless.PressKey(Key.Back);
        app.Headless.Tap("ButtonCancel");
        Assert.False(app.Host.QuitRequested);
        app.Headless.PressKey(Key.Back);
        app.Headless.Tap("ButtonConfirm");
        Assert.True(app.Host.QuitRequested);
    }
}
