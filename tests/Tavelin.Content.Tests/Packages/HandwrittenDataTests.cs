/*
 * Checks the per-character stroke files that the tracing surface follows, as read by
 * HandwrittenData.Parse. Strokes() divides the points of a file into one list per stroke, and the
 * tests compare those lists with the stroke kinds, the surface bounds, the allowed spacing and the
 * outlines. Other tests pin the coordinate system, which has its origin in the centre and y
 * pointing up, and the rule that damaged input gives null.
 */
using Tavelin.Content.Packages;
using Tavelin.Content.Strokes;

namespace Tavelin.Content.Tests.Packages;

public class HandwrittenDataTests
{
    [Fact]
    public void Every_character_of_the_shipped_packages_has_stroke_data_that_the_tracing_surface_can_follow()
    {
        var records = ShippedContent.Catalogue.Where(r => r.ABFileNumber is 1 or 2).ToList();
        // Guards the loop below, which would pass without checking anything if the filter matched
        // no records.
        Assert.Equal(200, records.Count);
        foreach (var record in records)
        {
            var data = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{record.ID}.json")));
            Assert.True(data != null, $"stroke data of {record.Name} does not parse");
            Assert.Equal(record.Name, data.Font);
            Assert.Equal(record.ID, data.FontIndex);
            var strokes = data.Strokes();
            Assert.Equal(data.StokesType.Count, strokes.Count);
            // The file stores kinds as numbers, and a cast accepts undefined ones, so IsDefined is
            // what rejects an unknown kind.
            Assert.All(data.StokesType, kind => Assert.True(Enum.IsDefined((StokeEnum)kind)));
            // The origin is the middle of the surface, so coordinates run from -half to half on
            // both axes.
            float half = HandwrittenData.SurfaceSize / 2;
            foreach (var stroke in strokes)
            {
                // An empty stroke would pass both the bounds check and the spacing loop, so it is
                // ruled out first.
                Assert.NotEmpty(stroke);
                Assert.All(stroke, p => Assert.True(Math.Abs(p.X) <= half && Math.Abs(p.Y) <= half));
                // The surface fails a finger more than 300 units from the next point, so no gap may come near that.
                for (int i = 1; i < stroke.Count; i++)
                    Assert.True(Distance(stroke[i - 1], stroke[i]) <= HandwrittenData.MaximumSpacing + 0.5f);
            }
        }
    }

    static float Distance(HandwrittenData.SurfacePoint a, HandwrittenData.SurfacePoint b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// Kinds are compared in writing order and by enum member name, so renaming a StokeEnum member
    /// breaks these rows. 山, for example, must read as shu, shuzhe, shu.
    /// </summary>
    [Theory]
    [InlineData("一", "heng")]
    [InlineData("人", "pie na")]
    [InlineData("山", "shu shuzhe shu")]
    [InlineData("心", "dian wogou dian dian")]
    [InlineData("九", "pie hengzhewangou")]
    [InlineData("七", "heng shuwangou")]
    [InlineData("子", "hengpie shugou heng")]
    [InlineData("学", "dian dian pie dian henggou hengpie shugou heng")]
    [InlineData("四", "shu hengzhe pie shuwan heng")]
    [InlineData("飞", "hengxiegou pie dian")]
    public void Stroke_kinds_follow_the_standard_names(string character, string kinds)
    {
        var record = ShippedContent.ByName(character);
        var data = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{record.ID}.json")))!;
        Assert.Equal(kinds, string.Join(" ", data.StokesType.Select(k => ((StokeEnum)k).ToString())));
    }

    [Fact]
    public void Points_are_in_surface_units_with_y_up()
    {
        // 一 is one horizontal stroke written left to right a little above the middle.
        var data = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{ShippedContent.ByName("一").ID}.json")))!;
        var stroke = data.Strokes()[0];
        // The signed difference checks direction as well as length: a stroke stored right to left
        // would give a negative value.
        Assert.True(stroke[^1].X - stroke[0].X > HandwrittenData.SurfaceSize * 0.5f);
        Assert.All(stroke, p => Assert.InRange(p.Y, -80, 80));
        // 下: the first stroke (the top bar) lies above the third (the dot) — y grows upward.
        var xia = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{ShippedContent.ByName("下").ID}.json")))!.Strokes();
        Assert.True(xia[0].Average(p => p.Y) > xia[2].Average(p => p.Y));
    }

    /// <summary>
    /// The transform subtracts the centre and scales by 0.625. From (1024, 900) that is 512 × 0.625
    /// = 320 on both axes, and from (0, 0) it is -320 and -388 × 0.625 = -242.5. Command letters
    /// pass through unchanged, and control points are moved like end points.
    /// </summary>
    [Fact]
    public void Outlines_are_moved_into_the_surface_by_the_transform_of_the_points()
    {
        // The source box is y-up with its baseline at 900: its point (512, 388) is the surface's centre.
        Assert.Equal("M 0 0 L 320 320 Q -320 -242.5 0 0 C 1 2 3 4 0 0 Z",
            HandwrittenData.OutlineToSurface("M 512 388 L 1024 900 Q 0 0 512 388 C 513.6 391.2 516.8 394.4 512 388 Z"));
        // Transform takes y measured downward from the baseline, so the outline's 900 is passed as
        // SourceBaseline - 900 and must arrive at the same (320, 320) as the L point above.
        var point = HandwrittenData.Transform(1024, CharacterStrokes.SourceBaseline - 900);
        Assert.Equal(new HandwrittenData.SurfacePoint(320, 320), point);
        // A command outside the supported ones, or a coordinate without its partner, rejects the
        // whole outline instead of yielding part of it.
        Assert.Null(HandwrittenData.OutlineToSurface("M 0 0 A 1 1 0 0 1 5 5 Z"));
        Assert.Null(HandwrittenData.OutlineToSurface("M 0 0 L 5"));

        // Every shipped stroke carries its outline, and its centre line runs inside the outline's bounds.
        foreach (var record in ShippedContent.Catalogue.Where(r => r.ABFileNumber is 1 or 2))
        {
            var data = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{record.ID}.json")))!;
            Assert.Equal(data.ArraySize.Count, data.Outlines.Count);
            var strokes = data.Strokes();
            for (int i = 0; i < strokes.Count; i++)
            {
                // Drops the one-letter commands but keeps one-digit numbers such as 0. The
                // invariant culture makes the decimal point parse the same under any system
                // locale.
                var numbers = data.Outlines[i].Split(' ').Where(t => t.Length > 1 || char.IsDigit(t[0])).Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
                // Even positions are x and odd ones y, which holds because the commands carry
                // whole coordinate pairs and Z carries none.
                var xs = numbers.Where((_, n) => n % 2 == 0).ToList();
                var ys = numbers.Where((_, n) => n % 2 == 1).ToList();
                // The bounds include curve control points, so they can be wider than the drawn
                // shape; 15 units of slack are allowed on each side.
                Assert.All(strokes[i], p => Assert.True(p.X >= xs.Min() - 15 && p.X <= xs.Max() + 15 && p.Y >= ys.Min() - 15 && p.Y <= ys.Max() + 15,
                    $"{record.Name} stroke {i + 1}: point ({p.X}, {p.Y}) outside its outline"));
            }
        }
    }

    /// <summary>
    /// Besides empty and cut-off JSON, two rows are well formed but inconsistent: one announces two
    /// points and holds one, the other has two kinds but a single stroke size. Parse must return
    /// null for them and not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"font\":\"一\",\"stokesType\":[0],\"arraySize\":[2],\"vectorSize\":[{\"x\":0,\"y\":0}]}")]
    [InlineData("{\"font\":\"一\",\"stokesType\":[0,1],\"arraySize\":[1],\"vectorSize\":[{\"x\":0,\"y\":0}]}")]
    public void Damaged_stroke_data_parses_as_missing(string json) => Assert.Null(HandwrittenData.Parse(json));
}
