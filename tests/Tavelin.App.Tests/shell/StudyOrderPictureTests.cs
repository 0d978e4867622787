/*
 * Checks when a picture from the server may replace a shipped card on the order scene. The theory
 * asks MadeForCard directly about sizes around its limits, and the second test opens the whole
 * scene on the local server, whose banners must be turned down.
 */
using Tavelin.App.shell.order;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.shell;

public sealed class StudyOrderPictureTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;
    public StudyOrderPictureTests(LocalServer server) => _server = server;

    /// <summary>
    /// The card is 300 × 420. 320 × 420 is about 6.7 % too wide and passes, while 140 × 196 has the
    /// right shape but only 46.7 % of the size and fails. A width of zero is refused.
    /// </summary>
    [Theory]
    [InlineData(300, 420, true)]   // the card itself
    [InlineData(600, 840, true)]   // the same shape, sharper
    [InlineData(320, 420, true)]   // within 10 %
    [InlineData(150, 210, true)]   // half the size
    [InlineData(140, 196, false)]  // smaller than half
    [InlineData(420, 240, false)]  // a banner
    [InlineData(300, 300, false)]  // a square
    [InlineData(0, 420, false)]
    public void A_server_picture_replaces_a_card_only_when_made_for_it(int width, int height, bool used) =>
        Assert.Equal(used, ScriptSceneOrder.MadeForCard(width, height, 300, 420));

    [Fact]
    public void The_servers_banners_leave_the_shipped_cards_and_the_chosen_cards_texts_turn_white()
    {
        using var app = new TestApp(new Tavelin.Engine.Host.HeadlessOptions { AppSettings = _server.AppSettings() });
        app.Data.JumpSceneNameAfterOrder = "SceneMain";
        app.Open(ScriptSceneOrder.SceneName);
        // Five cards with a background and a checkmark each make ten refusals, so the tenth log
        // line means that the pictures have been dealt with.
        Assert.True(app.StepUntilAnswered(() => app.Headless.Log.Lines.Count(l => l.Contains(ScriptSceneOrder.NotMadeForCardLog)) == 10),
            string.Join("\n", app.Headless.Log.Lines));
        for (var n = 1; n <= 5; n++)
        {
            var toggle = app.Host.Find("ToggleOrder" + n)!;
            Assert.StartsWith("res:", toggle.Find("Background")!.GetComponent<Image>()!.Picture!.Key);
            Assert.StartsWith("res:", toggle.Find("Background/Checkmark")!.GetComponent<Image>()!.Picture!.Key);
        }
        Label Name(int n) => app.Host.Find("ToggleOrder" + n + "/TextName")!.GetComponent<Label>()!;
        // Card 1 is chosen when the scene opens; choosing card 3 must also take the white from
        // card 1 again.
        Assert.Equal(Tavelin.Engine.Geometry.Color.White, Name(1).Color);
        app.Headless.Tap("ToggleOrder3");
        app.Headless.Step();
        Assert.Equal(Tavelin.Engine.Geometry.Color.White, Name(3).Color);
        Assert.NotEqual(Tavelin.Engine.Geometry.Color.White, Name(1).Color);
    }
}
