/*
 * Tests how stroke data for handwriting is read from JSON, checked and written back. One test goes
 * through the shipped catalogue and compares each saved form with its file; the others write a
 * small record to a temporary resource folder through LoadWritten and look at the result and the
 * log. The rule they pin down is that damaged points make the whole record null with a reason
 * logged, whereas damaged outlines are dropped and the strokes stay usable. StrokeTemplate is used
 * to show that a loaded record can still be measured against.
 */
using System.Numerics;
using System.Text.Json;
using Tavelin.App.learn.strokes;
using Tavelin.Engine.Content;
using Tavelin.Engine.Services;

namespace Tavelin.App.Tests.learn.strokes;

public sealed class FontStokeDataLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a folder
    /// of its own, removed again in Dispose. The log is likewise fresh, which lets tests count its
    /// errors.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavelin-strokes-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public FontStokeDataLoaderTests() => Directory.CreateDirectory(Path.Combine(_root, "HandwrittenData"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Stores the text as character 7 and loads it through a new library, so a second call within
    /// one test reads the new text and not anything an earlier library held.
    /// </summary>
    private FontStokeData? LoadWritten(string text)
    {
        File.WriteAllText(Path.Combine(_root, "HandwrittenData", "7.json"), text);
        return FontStokeDataLoader.Load(new ResourceLibrary(_root, _log), 7, _log);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder with the solution file, so it works at any
    /// output depth; it throws if no parent has one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavelin.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Every_character_of_the_shipped_packages_has_stroke_data_that_loads_and_saves_back_unchanged()
    {
        var resourcesRoot = Path.Combine(RepositoryRoot(), "assets", "Resources");
        var resources = new ResourceLibrary(resourcesRoot, _log);
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(resourcesRoot, "ConfigData", "AllCharacterInfoAsset.json")));
        var shipped = catalogue.RootElement.GetProperty("MyCharacterList").EnumerateArray()
            .Where(r => r.GetProperty("ABFileNumber").GetInt32() <= 2)
            .Select(r => (Id: r.GetProperty("ID").GetInt32(), Name: r.GetProperty("Name").GetString()!))
            .ToList();
        // Without this an empty selection would let the loop below pass with nothing checked.
        Assert.NotEmpty(shipped);

        // Problems are gathered rather than asserted one at a time, so one run names all the bad
        // characters.
        var problems = new List<string>();
        foreach (var (id, name) in shipped)
        {
            var data = FontStokeDataLoader.Load(resources, id, _log);
            if (data == null) { problems.Add($"{id}: does not load"); continue; }
            // Kinds and strokes are matched by index, so their counts must agree.
            if (data.stokes.Count == 0 || data.stokes.Count != data.stokesType.Count)
                problems.Add($"{id}: {data.stokes.Count} strokes, {data.stokesType.Count} kinds");
            // The record carries its own character and number; both must match the catalogue, or a
            // child would trace the wrong one.
            if (data.font.ToString() != name || data.fontIndex != id)
                problems.Add($"{id}: holds {data.font} with index {data.fontIndex}, catalogue says {name}");
            // Points outside the 640-unit surface could never be reached by the finger.
            if (data.vectorSize.Any(p => Math.Abs(p.X) > 320 || Math.Abs(p.Y) > 320))
                problems.Add($"{id}: a point lies outside the tracing surface");
            var original = File.ReadAllText(Path.Combine(resourcesRoot, "HandwrittenData", id + ".json"));
            // Compared as text, so a change in field order, spacing or number format counts as a
            // difference too.
            if (data.ToJson(out _) != original) problems.Add($"{id}: saving gives a different stored form");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("{\"font\":\"一\",\"fontIndex\":15,\"stokesType\":[0", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("[]", "not an object")]
    [InlineData("{\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "font")]
    [InlineData("{\"font\":\"一二\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "font")]
    [InlineData("{\"font\":\"\\ud800\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "not valid Unicode")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[2],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "adds up to 2 points but vectorSize holds 1")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":[{\"x\":1,\"y\":2},{\"x\":3,\"y\":4}]}", "adds up to 1 points")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0,1],\"arraySize\":[-1,3],\"vectorSize\":[{\"x\":1,\"y\":2},{\"x\":3,\"y\":4}]}", "negative")]
    // Counts whose 32-bit sum wraps round to the number of points.
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0,0,0],\"arraySize\":[2147483647,2147483647,2],\"vectorSize\":[]}", "adds up to 4294967296")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0,1],\"arraySize\":[1],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "stokesType has 2 strokes but arraySize has 1")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[32],\"arraySize\":[1],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "not a stroke kind")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1.5],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "arraySize[0]")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":[{\"x\":\"1\",\"y\":2}]}", "vectorSize[0]")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":[{\"x\":1e39,\"y\":2}]}", "vectorSize[0]")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0],\"arraySize\":[1],\"vectorSize\":null}", "vectorSize")]
    [InlineData("{\"font\":\"一\",\"fontIndex\":7,\"stokesType\":[0,1],\"arraySize\":[0,1],\"vectorSize\":[{\"x\":1,\"y\":2}]}", "stroke 0 has no points")]
    public void A_damaged_file_loads_as_null_with_the_reason_in_the_log(string text, string reason)
    {
        // Each case breaks one rule. In the overflow case 2147483647 + 2147483647 + 2 is
        // 4294967296, which is 0 in 32 bits and would match the empty point list. In another, 1e39
        // is valid JSON but larger than a float can hold.
        Assert.Null(LoadWritten(text));
        // One fault gives one line, naming both the file and the reason, so loading stops at the
        // first problem.
        var line = Assert.Single(_log.Errors);
        Assert.Contains("HandwrittenData/7", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void A_missing_file_loads_as_null_with_a_log_line()
    {
        // Only number 7 is ever written to this folder, so 8 is missing.
        Assert.Null(FontStokeDataLoader.Load(new ResourceLibrary(_root, _log), 8, _log));
        Assert.Contains("HandwrittenData/8 not found", Assert.Single(_log.Errors));
    }

    [Fact]
    public void An_intact_file_loads_with_its_strokes_cut_from_the_stored_form()
    {
        // arraySize cuts the flat point list in order: [1,2] gives the first point to stroke 0 and
        // the next two to stroke 1.
        var data = LoadWritten("{\"font\":\"八\",\"fontIndex\":7,\"stokesType\":[2,3],\"arraySize\":[1,2],\"vectorSize\":[{\"x\":-1,\"y\":2},{\"x\":3,\"y\":4},{\"x\":5.5,\"y\":-6}]}");
        Assert.NotNull(data);
        Assert.Equal('八', data.font);
        Assert.Equal([StokeEnum.pie, StokeEnum.na], data.stokesType);
        Assert.Equal([new(-1, 2)], data.stokes[0]);
        Assert.Equal([new(3, 4), new(5.5f, -6)], data.stokes[1]);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The closing brace is left off on purpose, so that tests can add outlines before it; used
    /// alone it is not valid JSON.
    /// </summary>
    private const string TwoStrokes = "{\"font\":\"八\",\"fontIndex\":7,\"stokesType\":[2,3],\"arraySize\":[2,2],\"vectorSize\":[{\"x\":-10,\"y\":50},{\"x\":-60,\"y\":-50},{\"x\":10,\"y\":50},{\"x\":60,\"y\":-50}]";

    [Fact]
    public void Outlines_travel_with_the_points_and_older_files_without_them_still_load()
    {
        var shapes = ",\"outlines\":[\"M -20 60 L 0 60 L -50 -60 L -70 -60 Z\",\"M 0 60 L 20 60 Q 60 0 70 -60 L 50 -60 Z\"]}";
        var data = LoadWritten(TwoStrokes + shapes)!;
        Assert.Equal(2, data.outlines.Count);
        Assert.Equal(TwoStrokes + shapes, data.ToJson(out _));
        var template = new StrokeTemplate(data, 14);
        Assert.NotNull(template.Outline(1));
        // At height 0 the first outline reaches from x = -45 to x = -25, so -35 is inside and the
        // distance is 0. The mirrored point at 35 is about 55 from its slanted edge.
        Assert.Equal(0, template.DistanceTo(0, new Vector2(-35, 0)));
        Assert.True(template.DistanceTo(0, new Vector2(35, 0)) > 40, "the other stroke's place is off this one");

        var older = LoadWritten(TwoStrokes + "}")!;
        Assert.Empty(older.outlines);
        // No empty outlines field may be added on saving, so older files keep their exact text.
        Assert.Equal(TwoStrokes + "}", older.ToJson(out _));
        // Without outlines each stroke is drawn as a band of the ink's width along its points.
        var bands = new StrokeTemplate(older, 14);
        Assert.Null(bands.Outline(0));
        Assert.NotNull(bands.Picture(0));
        // (-35, 0) is the middle of the first stroke. Ten units to the side is about 8.9 from the
        // slanted line, within the half width of 14, so it counts as on the stroke.
        Assert.Equal(0, bands.DistanceTo(0, new Vector2(-35, 0) + new Vector2(10, 0)));
        // The stroke begins at (-10, 50). The point lies 20 above it, and 20 less the half width
        // of 14 leaves 6.
        Assert.Equal(6, bands.DistanceTo(0, new Vector2(-10, 70)), 1);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("[\"M 0 0 L 10\",\"M 0 60 L 20 60 L 70 -60 Z\"]", 0)]
    [InlineData("[\"M 0 0 A 1 1 0 0 1 5 5 Z\",\"\"]", 0)]
    [InlineData("[\"M 0 60 L 20 60 L 70 -60 Z\"]", -1)]
    [InlineData("[\"M 0 60 L 20 60 L 70 -60 Z\",7]", 1)]
    public void Damaged_outlines_are_set_aside_and_the_points_still_trace(string outlines, int damaged)
    {
        var data = LoadWritten(TwoStrokes + ",\"outlines\":" + outlines + "}");
        Assert.NotNull(data);
        Assert.Equal(2, data.stokes.Count);
        Assert.Equal(new Vector2(60, -50), data.stokes[1][1]);
        // One outline for two strokes cannot be matched up, so the list is emptied (-1). A single
        // bad entry becomes an empty string instead, which keeps the others at their index.
        if (damaged < 0) Assert.Empty(data.outlines);
        else Assert.Equal("", data.outlines[damaged]);
        if (damaged != 1) Assert.Contains("set aside", Assert.Single(_log.Errors));
        var template = new StrokeTemplate(data, 14);
        // Without its outline the stroke falls back to a band along its points, so its own first
        // point is at distance 0. The -1 case tries stroke 0.
        Assert.Equal(0, template.DistanceTo(Math.Max(damaged, 0), data.stokes[Math.Max(damaged, 0)][0]));
    }
}
