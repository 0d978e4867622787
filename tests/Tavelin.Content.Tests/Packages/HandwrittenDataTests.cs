/*
 * Checks the stroke data of the first two packages for what tracing needs: matching identity,
 * known stroke kinds, points on the surface and small gaps. Further tests fix the kinds of chosen
 * characters, the direction of the axes, and the null result of Parse on damaged input. They read
 * the real JSON files by catalogue ID, so regenerated data has to satisfy them too.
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
        // Two packages of 100 characters each; the count keeps the loop from passing on an empty
        // selection.
        Assert.Equal(200, records.Count);
        foreach (var record in records)
        {
            var data = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{record.ID}.json")));
            Assert.True(data != null, $"stroke data of {record.Name} does not parse");
            Assert.Equal(record.Name, data.Font);
            Assert.Equal(record.ID, data.FontIndex);
            var strokes = data.Strokes();
            // Strokes cuts the points into one list per stroke, and each needs exactly one kind.
            Assert.Equal(data.StokesType.Count, strokes.Count);
            Assert.All(data.StokesType, kind => Assert.True(Enum.IsDefined((StokeEnum)kind)));
            // The origin is the centre of the surface, so coordinates run from minus half to plus
            // half its size.
            float half = HandwrittenData.SurfaceSize / 2;
            foreach (var stroke in strokes)
            {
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
    /// Kinds are listed in writing order and compared by the member names of StokeEnum, so renaming
    /// or renumbering a member breaks these rows.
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
        // The signed difference has to be positive and over half the surface, which checks
        // direction and length at once.
        Assert.True(stroke[^1].X - stroke[0].X > HandwrittenData.SurfaceSize * 0.5f);
        Assert.All(stroke, p => Assert.InRange(p.Y, -80, 80));
        // 下: the first stroke (the top bar) lies above the third (the dot) — y grows upward.
        var xia = HandwrittenData.Parse(File.ReadAllText(Path.Combine(ContentPaths.HandwrittenData, $"{ShippedContent.ByName("下").ID}.json")))!.Strokes();
        Assert.True(xia[0].Average(p => p.Y) > xia[2].Average(p => p.Y));
    }

    /// <summary>
    /// The third case promises two points and supplies one; the fourth has two kinds but only one
    /// stroke size. Counts that disagree make the whole file unusable, so Parse returns null and
    /// not a partial result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"font\":\"一\",\"stokesType\":[0],\"arraySize\":[2],\"vectorSize\":[{\"x\":0,\"y\":0}]}")]
    [InlineData("{\"font\":\"一\",\"stokesType\":[0,1],\"arraySize\":[1],\"vectorSize\":[{\"x\":0,\"y\":0}]}")]
    public void Damaged_stroke_data_parses_as_missing(string json) => Assert.Null(HandwrittenData.Parse(json));
}
