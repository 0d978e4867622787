/*
 * Checks how Letterbox fits the 1920x1080 design into a window of another shape. Fit yields one
 * scale and the bar offsets, and ToScreen and ToLayout have to undo each other.
 */
using System.Numerics;
using Tavelin.Desktop.Rendering;

namespace Tavelin.Desktop.Tests.Rendering;

public class LetterboxTests
{
    private static readonly Vector2 Design = new(1920, 1080);

    /// <summary>
    /// The smaller ratio decides: 1000x1000 gives 1000 / 1920, so the picture is 562.5 high and
    /// (1000 - 562.5) / 2 = 218.75 remains above and below.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2 / 3f, 0, 0)]
    [InlineData(1000, 1000, 1000 / 1920f, 0, 218.75f)]
    [InlineData(3000, 1080, 1, 540, 0)]
    public void Fits_the_design_and_centres_it_between_bars(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h, Design);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 2);
        Assert.Equal(oy, box.OffsetY, 2);
        var corner = box.ToScreen(Design);
        Assert.Equal(w - ox, corner.X, 2);
        Assert.Equal(h - oy, corner.Y, 2);
    }

    [Fact]
    public void Window_pixels_map_back_to_layout_units()
    {
        var box = Letterbox.Fit(1000, 1000, Design);
        var p = new Vector2(960, 540);
        var back = box.ToLayout(box.ToScreen(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        var origin = box.ToLayout(new Vector2(0, 218.75f));
        Assert.Equal(0, origin.X, 2);
        Assert.Equal(0, origin.Y, 2);
    }

    /// <summary>
    /// A scale of 0 could not be mapped back to layout units, so an empty window has to give 1.
    /// </summary>
    [Fact]
    public void Minimised_window_gives_a_usable_box() => Assert.Equal(1, Letterbox.Fit(0, 0, Design).Scale);
}
