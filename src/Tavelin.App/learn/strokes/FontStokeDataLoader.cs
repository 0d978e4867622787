using Tavelin.Engine.Content;
using Tavelin.Engine.Host;
using Tavelin.Engine.Services;

namespace Tavelin.App.learn.strokes;

/// <summary>Loads a character's stroke data from the built-in resources "HandwrittenData/{ID}".</summary>
public static class FontStokeDataLoader
{
    public static string ResourcePath(int id) => "HandwrittenData/" + id;

    public static FontStokeData? Load(GameHost host, int id) => Load(host.Resources, id, host.Log);

    /// <summary>
    /// The record, or null with a log line when the file is missing, unreadable or damaged. A stroke without
    /// points is refused here too: the tracing surface needs a point to reach in every stroke.
    /// </summary>
    public static FontStokeData? Load(ResourceLibrary resources, int id, ILog log)
    {
        var path = ResourcePath(id);
        string? text;
        try
        {
            text = resources.LoadText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"stroke data {path} cannot be read: {ex.Message}");
            return null;
        }
        if (text == null)
        {
            log.Error($"stroke data {path} not found");
            return null;
        }
        var data = FontStokeData.FromJson(text, out var error);
        if (data == null)
        {
            log.Error($"stroke data {path} is damaged: {error}");
            return null;
        }
        var empty = data.stokes.FindIndex(s => s.Count == 0);
        if (empty >= 0)
        {
            log.Error($"stroke data {path} is damaged: stroke {empty} has no points");
            return null;
        }
        SetAsideDamagedOutlines(data, path, log);
        return data;
    }

    /// <summary>A damaged outline is dropped (the stroke then draws as a band along its points) and logged.</summary>
    private static void SetAsideDamagedOutlines(FontStokeData data, string path, ILog log)
    {
        if (data.outlines.Count == 0) return;
        if (data.outlines.Count != data.stokes.Count)
        {
            log.Error($"stroke data {path}: {data.outlines.Count} outlines for {data.stokes.Count} strokes, outlines set aside");
            data.outlines.Clear();
            return;
        }
        for (var i = 0; i < data.outlines.Count; i++)
        {
            if (data.outlines[i].Length == 0 || StrokeOutline.Parse(data.outlines[i], out var error) != null) continue;
            log.Error($"stroke data {path}: outline of stroke {i} is damaged ({error}), set aside");
            data.outlines[i] = "";
        }
    }
}
