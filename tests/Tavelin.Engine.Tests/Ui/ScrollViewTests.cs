/*
 * Drives a vertical ScrollView with synthetic pointer and wheel events and checks where its
 * content ends up. Events are queued on the host and take effect in Headless.Step, so each
 * expected move needs a step after it. An AnchoredPosition.Y of 0 is the top and -2400 the bottom,
 * while the normalised position runs the other way, from 1 at the top to 0 at the bottom. The
 * constructor builds the same scene for each test, and its listeners fill _values and _clicks.
 */
using System.Numerics;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;
using static Tavelin.Engine.Tests.TestScene;

namespace Tavelin.Engine.Tests.Ui;

public sealed class ScrollViewTests : IDisposable
{
    private readonly TestScene _world;
    private readonly List<Vector2> _values = new();
    private int _clicks;

    public ScrollViewTests()
    {
        _world = new TestScene(canvas =>
        {
            var scroll = Box(canvas, "Scroll View", 100, 100, 1000, 600);
            scroll.AddComponent<Image>();
            var view = scroll.AddComponent<ScrollView>();
            view.Horizontal = false;
            view.OnValueChanged.AddListener(_values.Add);
            var viewport = scroll.AddChild("Viewport");
            // Anchors from zero to one with no extra size stretch the viewport over the whole
            // scroll box, so its height is 600.
            viewport.AnchorMin = Vector2.Zero; viewport.AnchorMax = Vector2.One; viewport.SizeDelta = Vector2.Zero;
            viewport.AddComponent<Mask>();
            var content = viewport.AddChild("Content");
            content.AnchorMin = Vector2.Zero; content.AnchorMax = new Vector2(1, 0); content.Pivot = new Vector2(0.5f, 0);
            content.SizeDelta = new Vector2(0, 3000);       // 2400 units hidden below
            var button = Box(content, "Cell", 100, 100, 300, 200);
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(() => _clicks++);
        });
    }

    public void Dispose() => _world.Dispose();

    private ScrollView View => _world.Host.Find("Scroll View")!.GetComponent<ScrollView>()!;
    private Node Content => _world.Host.Find("Content")!;

    [Fact]
    public void Starts_at_the_top_and_normalised_positions_map_to_the_content_ends()
    {
        Assert.Equal(1f, View.VerticalNormalizedPosition, 3);
        View.VerticalNormalizedPosition = 0;
        Assert.Equal(-2400f, Content.AnchoredPosition.Y, 1);
        View.VerticalNormalizedPosition = 0.25f;
        // A quarter up from the bottom leaves three quarters of the range above: 0.75 * 2400 =
        // 1800.
        Assert.Equal(-1800f, Content.AnchoredPosition.Y, 1);
        Assert.Equal(0.25f, View.VerticalNormalizedPosition, 3);
        _world.Headless.Step();
        Assert.Equal(0.25f, _values[^1].Y, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_does_not_click()
    {
        _world.Headless.Drag("Cell", 0, -300);
        Assert.Equal(0, _clicks);
        // The bound of 250 leaves some slack for a drag of 300, since the content need not follow
        // the first part of the movement.
        Assert.True(Content.AnchoredPosition.Y < -250, $"content at {Content.AnchoredPosition.Y}");
        // Coasting is stopped and the content returned to the top so that the tap meets the cell
        // at rest. The click then shows that the earlier drag did not leave the button disabled.
        View.StopMovement();
        View.VerticalNormalizedPosition = 1;
        _world.Headless.Step();
        _world.Headless.Tap("Cell");
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void After_release_the_content_coasts_slows_down_and_stops_on_the_screen_clock()
    {
        var from = new Vector2(600, 600);
        _world.Host.Enqueue(new InputEvent(InputKind.PointerDown, from, from));
        _world.Headless.Step();
        // Five moves of 40 units, one per frame, give the view a speed to measure. The release
        // comes at the last position, so it adds no distance.
        for (var i = 1; i <= 5; i++)
        {
            var p = from - new Vector2(0, 40 * i);
            _world.Host.Enqueue(new InputEvent(InputKind.PointerMove, p, p));
            _world.Headless.Step();
        }
        _world.Host.Enqueue(new InputEvent(InputKind.PointerUp, from - new Vector2(0, 200), default));
        _world.Headless.Step();
        var released = Content.AnchoredPosition.Y;
        Assert.True(View.Velocity.Y < -500, $"velocity {View.Velocity.Y}");
        // Pausing the scene clock must hold the content still for 30 frames without losing its
        // speed, because it coasts on once the pause ends.
        _world.Host.CurrentScene!.Clock.IsPaused = true;
        _world.Headless.Step(30);
        Assert.Equal(released, Content.AnchoredPosition.Y, 3);
        _world.Host.CurrentScene!.Clock.IsPaused = false;
        _world.Headless.Step(20);
        var coasting = Content.AnchoredPosition.Y;
        Assert.True(coasting < released - 100, $"{coasting} vs {released}");
        _world.Headless.Step(600);
        // The comparison is exact, so the slowing must end in a true zero and not in an ever
        // smaller speed.
        Assert.Equal(Vector2.Zero, View.Velocity);
        View.VerticalNormalizedPosition = 0.5f;
        // Without StopMovement this speed would carry the content away from 0.5 during the next
        // ten frames.
        View.Velocity = new Vector2(0, -3000);
        View.StopMovement();
        _world.Headless.Step(10);
        Assert.Equal(0.5f, View.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Pulled_past_the_top_it_stretches_less_than_the_finger_and_springs_back()
    {
        var from = new Vector2(600, 300);
        _world.Host.Enqueue(new InputEvent(InputKind.PointerDown, from, from));
        _world.Headless.Step();
        foreach (var dy in new[] { 100f, 200f, 300f })
        {
            var p = from + new Vector2(0, dy);
            _world.Host.Enqueue(new InputEvent(InputKind.PointerMove, p, p));
            _world.Headless.Step();
        }
        var stretched = Content.AnchoredPosition.Y;
        // The finger travels 300 past the top. The content must follow, but by at most 280, which
        // shows the resistance.
        Assert.InRange(stretched, 1, 280);
        _world.Host.Enqueue(new InputEvent(InputKind.PointerUp, from + new Vector2(0, 300), default));
        _world.Headless.Step(120);
        // A third argument of 0.5 is a tolerance, while the whole numbers used elsewhere are
        // decimal places.
        Assert.Equal(0, Content.AnchoredPosition.Y, 0.5);
        Assert.Equal(1f, View.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_to_ends_a_spring_back_under_way_and_keeps_within_the_ends()
    {
        Content.AnchoredPosition = new Vector2(0, -3000); // past the bottom: the spring starts
        // Three frames leave the spring still running; if ScrollTo did not end it, the content
        // would not rest at -1000 after 120 more.
        _world.Headless.Step(3);
        View.ScrollTo(new Vector2(0, -1000));
        _world.Headless.Step(120);
        Assert.Equal(-1000f, Content.AnchoredPosition.Y, 1);

        View.ScrollTo(new Vector2(0, -5000));
        // Checked before any step: ScrollTo itself limits -5000 to the bottom end.
        Assert.Equal(-2400f, Content.AnchoredPosition.Y, 1);
        _world.Headless.Step(60);
        Assert.Equal(-2400f, Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_ends()
    {
        var over = new Vector2(600, 400);
        _world.Host.Enqueue(new InputEvent(InputKind.Wheel, over, over, WheelDelta: -2));
        _world.Headless.Step();
        // Two notches down move 120 units, so one notch is 60. The ten notches up that follow
        // would reach 480 and stop at 0 instead.
        Assert.Equal(-120, Content.AnchoredPosition.Y, 0.5);
        _world.Host.Enqueue(new InputEvent(InputKind.Wheel, over, over, WheelDelta: 10));
        _world.Headless.Step();
        Assert.Equal(0, Content.AnchoredPosition.Y, 0.5);
        _world.Host.Enqueue(new InputEvent(InputKind.Wheel, over, over, WheelDelta: -1000));
        _world.Headless.Step();
        Assert.Equal(0f, View.VerticalNormalizedPosition, 3);
    }
}
