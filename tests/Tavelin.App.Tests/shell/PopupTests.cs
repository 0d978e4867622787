/*
 * Exercises the popup that ShowPopup puts on the current scene's canvas: its layout, the results
 * it reports and how long it lives. Each test starts on a bare scene, shows a popup, moves the
 * headless host on by steps, seconds or taps, and then reads the popup's nodes or the list that
 * collects the callback results.
 */
using System.Numerics;
using Tavelin.App.shell;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Input;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.shell;

public class PopupTests
{
    /// <summary>
    /// Registers SceneMain as a bare canvas, and SceneBare with no objects at all for the case in
    /// which a popup has nothing to sit on.
    /// </summary>
    private static TestApp AppOnPlainScreen()
    {
        var app = new TestApp();
        app.Host.Registry.Register("SceneMain", s => s.AddCanvas());
        app.Host.Registry.Register("SceneBare", _ => { });
        app.Open("SceneMain");
        return app;
    }

    /// <summary>
    /// The edge lies between 17 and 18 characters. One repeated character fills the message, so
    /// only its length differs between the cases.
    /// </summary>
    [Theory]
    [InlineData(17, TextAlign.MiddleCenter)]
    [InlineData(18, TextAlign.MiddleLeft)]
    public void Long_messages_are_left_aligned(int length, TextAlign expected)
    {
        using var app = AppOnPlainScreen();
        var popup = app.Data.ShowPopup("提示", new string('字', length), false, null)!;
        Assert.Equal(expected, popup.content!.Alignment);
        Assert.False(popup.cancelBtn!.Node.Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lone_confirm_sits_in_the_middle_and_a_pair_side_by_side(bool withCancel)
    {
        using var app = AppOnPlainScreen();
        var popup = app.Data.ShowPopup("提示", "好的", withCancel, null)!;
        // The rectangles are read after a step, which lets the new popup be laid out.
        app.Headless.Step();
        var middle = popup.Node.Find("Panel")!.WorldRect.Center.X;
        var confirm = popup.confirmBtn!.Node.WorldRect;
        // In a pair, cancel ends before confirm begins and confirm lies wholly right of the
        // panel's middle. Alone, confirm's centre may be at most one unit off.
        if (withCancel)
            Assert.True(popup.cancelBtn!.Node.WorldRect.Right < confirm.Left && confirm.Left > middle);
        else
            Assert.InRange(confirm.Center.X - middle, -1, 1);
    }

    [Fact]
    public void Confirm_before_the_time_out_reports_once_and_never_time_out()
    {
        using var app = AppOnPlainScreen();
        var results = new List<PopupClose>();
        var popup = app.Data.ShowPopup("提示", "确定吗？", true, results.Add)!;
        popup.SetTimeOut(2);
        app.Headless.Step();
        app.Headless.Tap("ButtonConfirm");
        // Three seconds go past the two-second limit, so a timer that outlived the confirm would
        // add TIMEOUT as a second entry.
        app.Headless.Advance(3);
        Assert.Equal(new[] { PopupClose.CONFIRM }, results);
        Assert.Null(app.Host.Find("Popup"));
    }

    [Fact]
    public void The_time_out_ends_the_dialog_and_the_other_buttons_report_their_result()
    {
        using var app = AppOnPlainScreen();
        var results = new List<PopupClose>();
        app.Data.ShowPopup("提示", "a", true, results.Add)!.SetTimeOut(1);
        app.Headless.Advance(1.2f);
        app.Data.ShowPopup("提示", "b", true, results.Add);
        app.Headless.Step();
        app.Headless.Tap("ButtonCancel");
        app.Data.ShowPopup("提示", "c", true, results.Add);
        app.Headless.Step();
        app.Headless.Tap("ButtonClose");
        // One list serves the three dialogs, so this checks the order as well as a single report
        // from each.
        Assert.Equal(new[] { PopupClose.TIMEOUT, PopupClose.CANCEL, PopupClose.CLOSE }, results);
    }

    [Fact]
    public void The_dialog_is_modal_and_disappears_with_its_screen_without_a_callback()
    {
        using var app = AppOnPlainScreen();
        var clicked = 0;
        var canvas = app.Host.CurrentScene!.RootObjects[0];
        // The button is placed around 200, 200 and the tap goes to that same point, so a count
        // above zero would mean that the popup let input through.
        canvas.Add("Behind").Center(200, 200, 300, 300).Clickable(clickSound: false).GetComponent<Button>()!.AddListener(() => clicked++);
        var results = new List<PopupClose>();
        app.Data.ShowPopup("提示", "x", true, results.Add);
        app.Headless.Step();
        app.Headless.TapAt(new Vector2(200, 200));
        Assert.Equal(0, clicked);
        Assert.Contains("提示", app.Headless.TextsOnScreen());
        // Opening the scene again replaces the old one even though the name is the same, and the
        // popup goes with it.
        app.Open("SceneMain");
        Assert.Null(app.Host.Find("Popup"));
        Assert.Empty(results);
    }

    [Fact]
    public void A_screen_without_a_canvas_shows_nothing()
    {
        using var app = AppOnPlainScreen();
        app.Open("SceneBare");
        Assert.Null(app.Data.ShowPopup("错误", "x", true, null));
    }
}
