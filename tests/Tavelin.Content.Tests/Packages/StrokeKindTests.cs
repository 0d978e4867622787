/*
 * Pins two ways to learn the kind or name of a stroke. StrokeKindClassifier.FromShape judges the
 * geometry of a centre line, and StrokeNameTable.Parse reads names per character out of script
 * text. Both get inline data, so no shipped file is needed.
 */
using Tavelin.Content.Strokes;

namespace Tavelin.Content.Tests.Packages;

public class StrokeKindTests
{
    /// <summary>A centre line through the given points of the 1024 design box (y down).</summary>
    static List<StrokePoint> Line(params int[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new StrokePoint(xy[2 * i], xy[2 * i + 1])).ToList();

    /// <summary>
    /// Because y grows downwards, ti rises from 600 to 450. hengzhegou is the hengzhe line with one
    /// more point, back from 700,800 to 620,740, and that hook alone changes the result.
    /// </summary>
    [Theory]
    [InlineData(StokeEnum.heng, new[] { 200, 500, 500, 490, 800, 480 })]
    [InlineData(StokeEnum.shu, new[] { 500, 200, 505, 500, 500, 800 })]
    [InlineData(StokeEnum.pie, new[] { 600, 200, 450, 450, 250, 700 })]
    [InlineData(StokeEnum.na, new[] { 300, 300, 500, 500, 750, 700 })]
    [InlineData(StokeEnum.dian, new[] { 480, 200, 540, 260 })]
    [InlineData(StokeEnum.ti, new[] { 300, 600, 500, 450 })]
    [InlineData(StokeEnum.hengzhe, new[] { 200, 300, 700, 300, 700, 800 })]
    [InlineData(StokeEnum.shuzhe, new[] { 300, 200, 300, 700, 800, 700 })]
    [InlineData(StokeEnum.hengzhegou, new[] { 200, 300, 700, 300, 700, 800, 620, 740 })]
    public void Strokes_without_a_listed_name_are_named_from_their_shape(StokeEnum expected, int[] points) =>
        Assert.Equal(expected, StrokeKindClassifier.FromShape(Line(points)));

    [Fact]
    public void Stroke_names_are_read_from_the_embedded_tables_and_garbage_is_refused()
    {
        // The first table gives a character one letter per stroke and the second gives each letter
        // a name, so 八 goes through s and l to 撇 and 捺.
        const string script = "x=JSON.parse('{\"一\":\"j\",\"八\":\"sl\",\"乙\":\"q\"}'),y=JSON.parse('{\"j\":{\"name\":\"横\"},\"s\":{\"name\":\"撇\"},\"l\":{\"name\":\"捺\"}}')";
        var table = StrokeNameTable.Parse(script)!;
        Assert.Equal(["撇", "捺"], table.Find('八'));
        Assert.Null(table.Find('二'));
        Assert.Null(table.Find('乙')); // a letter without a name
        Assert.Null(StrokeNameTable.Parse("JSON.parse('{broken')"));
        Assert.Null(StrokeNameTable.Parse("no tables here"));
    }
}
