/*
 * Sends taps and raw pointer events to a scene of overlapping, hidden and masked buttons and
 * checks which of them click. The constructor lays out the buttons, and each adds its node's name
 * to the shared _clicks list. The tests compare that list with the expected names, so a click that
 * is missing, extra or out of order fails.
 */
using System.Numerics;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;
using static Tavelin.Engine.Tests.TestScene;

namespace Tavelin.Engine.Tests.Host;

public sealed class InputRoutingTests : IDisposable
{
    private readonly List<string> _clicks = new();
    private readonly TestScene _world;

    public InputRoutingTests()
    {
        _world = new TestScene(canvas =>
        {
            AddButton(Box(canvas, "Below", 100, 100, 400, 400));
            AddButton(Box(canvas, "Above", 300, 300, 400, 400));          // drawn later: on top where they overlap
            var hidden = Box(canvas, "Hidden", 0, 0, 1920, 1080);
            // The box covers the whole screen and comes after "Below" and "Above", so it would
            // take their taps if inactive nodes were hit.
            hidden.Active = false;
            AddButton(hidden);
            var masked = Box(canvas, "Masked", 1000, 100, 200, 200);
            masked.AddComponent<Mask>();
            AddButton(Box(masked, "Overflow", 0, 0, 600, 200));           // sticks out right of its mask
        });
    }

    private void AddButton(Node n)
    {
        n.AddComponent<Image>();
        n.AddComponent<Button>().AddListener(() => _clicks.Add(n.Name));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// "Below" spans 100 to 500 and "Above" 300 to 700 both ways, so (400, 400) lies in both.
    /// "Overflow" spans x 1000 to 1600, but its mask ends at 1200.
    /// </summary>
    [Theory]
    [InlineData(200, 200, "Below")]
    [InlineData(400, 400, "Above")]       // overlap: the topmost wins
    [InlineData(1100, 150, "Overflow")]   // inside the mask
    [InlineData(1400, 150, null)]         // the part hidden by the mask takes nothing
    [InlineData(1800, 1000, null)]        // only the hidden full-screen button is there
    public void A_tap_reaches_the_topmost_visible_target(float x, float y, string? expected)
    {
        _world.Headless.TapAt(new Vector2(x, y));
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _clicks);
    }

    [Fact]
    public void A_press_released_outside_its_button_does_not_click()
    {
        // Both events are queued before the single step, so press and release are handled in the
        // same frame. The release point lies outside both visible boxes.
        _world.Host.Enqueue(new InputEvent(InputKind.PointerDown, new Vector2(200, 200), default));
        _world.Host.Enqueue(new InputEvent(InputKind.PointerUp, new Vector2(900, 900), default));
        _world.Headless.Step();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_tap_still_works()
    {
        // Added after the recording listener, which has therefore noted the click before this one
        // throws.
        _world.Host.Find("Below")!.GetComponent<Button>()!.AddListener(() => throw new InvalidOperationException("bad click"));
        _world.Headless.TapAt(new Vector2(200, 200));
        _world.Headless.TapAt(new Vector2(200, 200));
        Assert.Equal(new[] { "Below", "Below" }, _clicks);
        Assert.Contains(_world.Headless.Log.Errors, l => l.Contains("bad click"));
    }
}
