/*
 * Draws one frame of labels inside and outside a masked viewport and checks which texts are drawn
 * and in what order the clip commands surround them.
 */
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Tests.Host;

public class DrawingTests
{
    [Fact]
    public void Inside_a_mask_only_what_shows_is_drawn_and_the_clip_brackets_the_children()
    {
        using var t = new TestScene(canvas =>
        {
            var viewport = TestScene.Box(canvas, "Viewport", 100, 100, 400, 300);
            viewport.AddComponent<Mask>();
            // The viewport is 400 wide. "Shown" spans 10 to 110, "Edge" 380 to 480 and is drawn
            // though partly cut, "Beyond" starts at 900 and is left out.
            foreach (var (name, x) in new[] { ("Shown", 10f), ("Edge", 380f), ("Beyond", 900f) })
            {
                var cell = TestScene.Box(viewport, name, x, 10, 100, 100);
                cell.AddComponent<Label>().Text = name;
            }
            TestScene.Box(canvas, "Outside", 1500, 900, 100, 100).AddComponent<Label>().Text = "Unmasked";
        });
        t.Headless.Step();
        var draw = t.Headless.LastDraw;
        Assert.Equal(new[] { "Shown", "Edge", "Unmasked" }, t.Headless.TextsOnScreen());
        var kinds = Enumerable.Range(0, draw.Count).Select(i => draw[i].Kind).ToList();
        // The clip must be popped before the last text, or the label outside the mask would be cut
        // as well.
        Assert.Equal(new[] { DrawKind.PushClip, DrawKind.Text, DrawKind.Text, DrawKind.PopClip, DrawKind.Text }, kinds);
    }
}
