/*
 * Checks the shipped stroke data against the template drawn for the child. Shipped finds the
 * resource folder, walks the catalogue and yields a loaded record for each character that has a
 * stroke file. The test builds a StrokeTemplate from each record and measures every stored point
 * against its own stroke, collecting the misses into one report.
 */
using System.Numerics;
using System.Text.Json;
using Tavelin.App.learn.strokes;
using Tavelin.App.learn.write;
using Tavelin.Engine.Content;
using Tavelin.Engine.Services;

namespace Tavelin.App.Tests.learn.strokes;

public sealed class StrokeTemplateTests
{
    internal static string ResourcesRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tavelin.sln"))) return Path.Combine(d.FullName, "assets", "Resources");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Every character that ships with stroke data: ID, name and the loaded record.</summary>
    internal static IEnumerable<(int Id, string Name, FontStokeData Data)> Shipped(ILog log)
    {
        var root = ResourcesRoot();
        // The caller's log is passed on to the loading, so the test can check it for errors once
        // the loop is done.
        var resources = new ResourceLibrary(root, log);
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "ConfigData", "AllCharacterInfoAsset.json")));
        foreach (var r in catalogue.RootElement.GetProperty("MyCharacterList").EnumerateArray())
        {
            var id = r.GetProperty("ID").GetInt32();
            // Catalogue entries without a stroke file are skipped, not reported; the fixed count
            // in the test notices if one goes missing.
            if (File.Exists(Path.Combine(root, "HandwrittenData", id + ".json")))
                yield return (id, r.GetProperty("Name").GetString()!, FontStokeDataLoader.Load(resources, id, log)!);
        }
    }

    [Fact]
    public void Every_stored_point_lies_on_the_template_the_child_sees()
    {
        var log = new MemoryLog();
        var problems = new List<string>();
        var count = 0;
        foreach (var (id, name, data) in Shipped(log))
        {
            count++;
            var template = new StrokeTemplate(data, SceneWriteLayout.InkHalfWidth);
            for (var s = 0; s < data.stokes.Count; s++)
            {
                if (template.Outline(s) == null) problems.Add($"{name} ({id}) stroke {s + 1} has no outline");
                for (var i = 0; i < data.stokes[s].Count; i++)
                {
                    var d = template.DistanceTo(s, data.stokes[s][i]);
                    // A point inside the drawn stroke is at distance 0; one outside may be off by
                    // up to the ink's half width.
                    if (d > SceneWriteLayout.InkHalfWidth) problems.Add($"{name} ({id}) stroke {s + 1} point {i + 1} lies {d:0.0} units off the drawn stroke");
                }
            }
        }
        // Change this number when characters with stroke data are added or removed.
        Assert.Equal(200, count);
        // The full number is given but only the first 40 are listed, to keep the message readable.
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems.Take(40)));
        Assert.Empty(log.Errors);
    }
}
