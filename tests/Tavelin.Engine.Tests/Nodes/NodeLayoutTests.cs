/*
 * Checks how a node's anchors, pivot, size and scale become a world rectangle, how screen points
 * map back to local ones, and how nodes are found. The layout tests hang a node under the
 * rectangle made by Parent, whose place and size are plain numbers, so the expected values can be
 * worked out by hand. WorldRect is read straight after the properties are set, with no frame
 * stepped between.
 */
using System.Numerics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Tests.Nodes;

public sealed class NodeLayoutTests : IDisposable
{
    private readonly TestScene _world = new(_ => { });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With anchors and pivot at zero, the anchored position is the top-left corner, so the
    /// rectangle runs from (100, 50) to (1100, 550), with its centre at (600, 300).
    /// </summary>
    private Node Parent()
    {
        var root = _world.Host.CurrentScene!.Add(new Node("Root"));
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.Pivot = Vector2.Zero;
        root.SizeDelta = new Vector2(1000, 500);
        root.AnchoredPosition = new Vector2(100, 50);
        return root;
    }

    // anchors, pivot, position, sizeDelta -> expected world rect inside a 1000x500 parent at (100, 50)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 550f, 280f, 100f, 40f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 40f, 110f, 70f, 100f, 40f)]             // top-left corner, y down
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 40f, 990f, 490f, 100f, 40f)]          // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 110f, 70f, 980f, 460f)]         // stretch with margins
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 60f, 100f, 80f, 1000f, 60f)]             // top strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 40f, 600f, 260f, 100f, 40f)]      // pivot bottom-left at centre
    public void Places_rectangles_by_anchor_pivot_and_size(float minX, float minY, float maxX, float maxY, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        // The size is the anchor span times the parent's size, plus SizeDelta; the pivot then sits
        // at the anchor point plus the position. For the stretched case, 1000 - 20 and 500 - 40
        // give 980 x 460, and centring that on (600, 300) puts the corner at (110, 70).
        var parent = Parent();
        var n = parent.AddChild("N");
        n.AnchorMin = new(minX, minY); n.AnchorMax = new(maxX, maxY); n.Pivot = new(px, py);
        n.AnchoredPosition = new(x, y); n.SizeDelta = new(w, h);
        Assert.Equal(new RectF(ex, ey, ew, eh), n.WorldRect);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_to_children()
    {
        var parent = Parent();
        var n = parent.AddChild("N");
        n.SizeDelta = new(100, 40);            // centred at (600, 300)
        n.Scale = new(2, 2);
        // Doubled about the centre, 100 x 40 becomes 200 x 80 and the corner moves to (500, 260).
        Assert.Equal(new RectF(500, 260, 200, 80), n.WorldRect);
        var child = n.AddChild("C");
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        child.AnchoredPosition = new(10, 5);
        child.SizeDelta = new(20, 10);
        // The child's offset of (10, 5) is doubled too, so it starts (20, 10) from its parent's
        // corner, and its size becomes 40 x 20.
        Assert.Equal(new RectF(520, 270, 40, 20), child.WorldRect);
        Assert.Equal(new Vector2(2, 2), child.WorldScale);
    }

    [Fact]
    public void Screen_point_to_local_point_is_relative_to_the_pivot_and_reports_inside()
    {
        var parent = Parent();
        var n = parent.AddChild("N");
        n.SizeDelta = new(100, 40);            // world (550, 280) .. (650, 320)
        n.Scale = new(2, 1);                   // world (500, 280) .. (700, 320)
        Assert.True(n.ScreenPointToLocalPointInRectangle(new Vector2(600, 300), out var centre));
        Assert.Equal(Vector2.Zero, centre);
        Assert.True(n.ScreenPointToLocalPointInRectangle(new Vector2(520, 285), out var corner));
        // The offset from the pivot is divided by the scale on each axis: (520 - 600) / 2 is -40
        // and (285 - 300) / 1 is -15.
        Assert.Equal(new Vector2(-40, -15), corner);
        Assert.False(n.ScreenPointToLocalPointInRectangle(new Vector2(710, 300), out var outside));
        // The local point is given for a miss as well: 110 / 2 is 55, past the half width of 50.
        Assert.Equal(new Vector2(55, 0), outside);
    }

    [Fact]
    public void Finds_by_slash_path_and_by_name_skipping_hidden_objects()
    {
        using var world = new TestScene(canvas =>
        {
            var button = canvas.AddChild("ButtonQuestion");
            button.AddChild("TextQuestion");
            var hidden = canvas.AddChild("Hidden");
            hidden.Active = false;
            hidden.AddChild("Only");
            canvas.AddChild("Twice").AddChild("Leaf");
        });
        Assert.Equal("Canvas/ButtonQuestion/TextQuestion", world.Host.Find("Canvas/ButtonQuestion/TextQuestion")!.Path);
        Assert.Equal("Canvas/ButtonQuestion/TextQuestion", world.Host.Find("TextQuestion")!.Path);
        Assert.Null(world.Host.Find("Canvas/ButtonQuestion/Missing"));
        // "Only" is not switched off itself; its inactive parent is enough to hide it from a
        // search by name.
        Assert.Null(world.Host.Find("Only"));                       // by name: active objects only
        Assert.NotNull(world.Host.Find("Canvas/Hidden/Only"));     // by path: found even when hidden
        // A search from a node takes a path that starts at its children, so "Canvas" is not
        // repeated.
        Assert.NotNull(world.Host.Find("Canvas")!.Find("Twice/Leaf"));
    }
}
