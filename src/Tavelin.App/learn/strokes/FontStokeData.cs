using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavelin.App.learn.strokes;

/// <summary>
/// The strokes of one character for the tracing surface. In memory each stroke is a list of points in writing
/// order (surface coordinates: origin at the surface's pivot, x right, y up, layout units); the stored form keeps
/// the point count of each stroke (<see cref="arraySize"/>) and all points flattened (<see cref="vectorSize"/>).
/// <see cref="outlines"/> holds each stroke's filled shape as SVG path data in the same space ("" where a stroke
/// has none); files without it still load.
/// </summary>
public sealed class FontStokeData
{
    public char font;
    public int fontIndex;
    public List<List<Vector2>> stokes = new();
    public List<StokeEnum> stokesType = new();
    public List<int> arraySize = new();
    public List<Vector2> vectorSize = new();
    public List<string> outlines = new();

    /// <summary>Appends an empty stroke of kind <see cref="StokeEnum.heng"/> and returns it.</summary>
    public List<Vector2> AddStoke()
    {
        var stroke = new List<Vector2>();
        stokes.Add(stroke);
        stokesType.Add(StokeEnum.heng);
        return stroke;
    }

    /// <summary>Inserts an empty stroke of kind <see cref="StokeEnum.heng"/> before <paramref name="index"/>;
    /// an index equal to the count appends. False, and nothing changes, for an index outside that range.</summary>
    public bool InsertStoke(int index)
    {
        if (index < 0 || index > stokes.Count || index > stokesType.Count) return false;
        stokes.Insert(index, new List<Vector2>());
        stokesType.Insert(index, StokeEnum.heng);
        return true;
    }

    /// <summary>Removes the stroke and its kind; false when there is no stroke at <paramref name="index"/>.</summary>
    public bool RemoveStoke(int index)
    {
        if (index < 0 || index >= stokes.Count) return false;
        stokes.RemoveAt(index);
        if (index < stokesType.Count) stokesType.RemoveAt(index);
        return true;
    }

    /// <summary>Appends a point to the stroke at <paramref name="index"/>; false when there is no such stroke.</summary>
    public bool AddPoint(int index, float x, float y)
    {
        if (index < 0 || index >= stokes.Count) return false;
        stokes[index].Add(new Vector2(x, y));
        return true;
    }

    /// <summary>Rebuilds the stored form from the strokes: the counts, then every point in stroke order.</summary>
    public void RebuildStoredForm()
    {
        arraySize = new List<int>(stokes.Count);
        vectorSize = new List<Vector2>();
        foreach (var stroke in stokes)
        {
            arraySize.Add(stroke.Count);
            vectorSize.AddRange(stroke);
        }
    }

    /// <summary>
    /// Rebuilds the strokes by cutting <see cref="vectorSize"/> into runs of the <see cref="arraySize"/> lengths.
    /// When the counts do not add up the strokes are left as they were and the reason is given.
    /// </summary>
    public bool RebuildStrokes(out string error)
    {
        long total = 0;
        for (int i = 0; i < arraySize.Count; i++)
        {
            if (arraySize[i] < 0)
            {
                error = $"arraySize[{i}] is negative ({arraySize[i]})";
                return false;
            }
            total += arraySize[i];
        }
        if (total != vectorSize.Count)
        {
            error = $"arraySize adds up to {total} points but vectorSize holds {vectorSize.Count}";
            return false;
        }
        var rebuilt = new List<List<Vector2>>(arraySize.Count);
        int at = 0;
        foreach (var count in arraySize)
        {
            rebuilt.Add(vectorSize.GetRange(at, count));
            at += count;
        }
        stokes = rebuilt;
        error = "";
        return true;
    }

    // The relaxed encoder keeps the character readable in the file; the text never goes into HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The stored form as JSON, rebuilt from the strokes first. Null, with the reason, when the record cannot be
    /// stored so that it loads back: strokes and kinds of different lengths, a kind or point that is not valid.
    /// </summary>
    public string? ToJson(out string error)
    {
        error = StorageProblem();
        if (error.Length > 0) return null;
        RebuildStoredForm();
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("font", font.ToString());
            writer.WriteNumber("fontIndex", fontIndex);
            writer.WriteStartArray("stokesType");
            foreach (var kind in stokesType) writer.WriteNumberValue((int)kind);
            writer.WriteEndArray();
            writer.WriteStartArray("arraySize");
            foreach (var count in arraySize) writer.WriteNumberValue(count);
            writer.WriteEndArray();
            writer.WriteStartArray("vectorSize");
            foreach (var point in vectorSize)
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", point.X);
                writer.WriteNumber("y", point.Y);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            if (outlines.Count > 0)
            {
                writer.WriteStartArray("outlines");
                foreach (var outline in outlines) writer.WriteStringValue(outline);
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private string StorageProblem()
    {
        if (char.IsSurrogate(font)) return "font is half of a surrogate pair";
        if (stokes.Count != stokesType.Count) return $"{stokes.Count} strokes but {stokesType.Count} stroke kinds";
        if (outlines.Count > 0 && outlines.Count != stokes.Count) return $"{stokes.Count} strokes but {outlines.Count} outlines";
        for (int i = 0; i < stokesType.Count; i++)
            if (!Enum.IsDefined(stokesType[i])) return $"stroke {i} has no valid kind ({(int)stokesType[i]})";
        for (int i = 0; i < stokes.Count; i++)
            foreach (var p in stokes[i])
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return $"stroke {i} has a point that is not a number";
        return "";
    }

    /// <summary>
    /// Reads the stored form and rebuilds the strokes. Never throws: a damaged text gives null and the reason
    /// (bad JSON, a missing or mistyped field, unknown stroke kinds, counts that do not match the points).
    /// </summary>
    public static FontStokeData? FromJson(string? json, out string error)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            var data = Read(document.RootElement, out error);
            if (data == null) return null;
            if (data.stokesType.Count != data.arraySize.Count)
            {
                error = $"stokesType has {data.stokesType.Count} strokes but arraySize has {data.arraySize.Count}";
                return null;
            }
            return data.RebuildStrokes(out error) ? data : null;
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException)
        {
            // Thrown by GetString for an escaped lone surrogate.
            error = "a text in the file is not valid Unicode";
            return null;
        }
    }

    private static FontStokeData? Read(JsonElement root, out string error)
    {
        error = "";
        if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object", out error);
        var data = new FontStokeData();

        if (!root.TryGetProperty("font", out var font) || font.ValueKind != JsonValueKind.String)
            return Fail("font is missing or not a text", out error);
        var text = font.GetString() ?? "";
        if (text.Length != 1 || char.IsSurrogate(text[0]))
            return Fail($"font must be one character, not {text.Length} units", out error);
        data.font = text[0];

        if (!root.TryGetProperty("fontIndex", out var index) || index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out data.fontIndex))
            return Fail("fontIndex is missing or not a whole number", out error);

        if (!ReadIntegers(root, "stokesType", out var kinds, out error)) return null;
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = (StokeEnum)kinds[i];
            if (!Enum.IsDefined(kind)) return Fail($"stokesType[{i}] is not a stroke kind ({kinds[i]})", out error);
            data.stokesType.Add(kind);
        }

        if (!ReadIntegers(root, "arraySize", out data.arraySize, out error)) return null;

        if (!root.TryGetProperty("vectorSize", out var points) || points.ValueKind != JsonValueKind.Array)
            return Fail("vectorSize is missing or not a list", out error);
        data.vectorSize = new List<Vector2>(points.GetArrayLength());
        int at = 0;
        foreach (var point in points.EnumerateArray())
        {
            if (point.ValueKind != JsonValueKind.Object
                || !ReadCoordinate(point, "x", out var x) || !ReadCoordinate(point, "y", out var y))
                return Fail($"vectorSize[{at}] is not a point with finite x and y", out error);
            data.vectorSize.Add(new Vector2(x, y));
            at++;
        }
        // Outlines are optional: a missing or mistyped list reads as none, and the points still trace.
        if (root.TryGetProperty("outlines", out var shapes) && shapes.ValueKind == JsonValueKind.Array)
            foreach (var shape in shapes.EnumerateArray())
                data.outlines.Add(shape.ValueKind == JsonValueKind.String ? shape.GetString() ?? "" : "");
        return data;
    }

    private static bool ReadIntegers(JsonElement root, string name, out List<int> values, out string error)
    {
        values = new List<int>();
        error = "";
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array)
        {
            error = $"{name} is missing or not a list";
            return false;
        }
        int at = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var value))
            {
                error = $"{name}[{at}] is not a whole number";
                return false;
            }
            values.Add(value);
            at++;
        }
        return true;
    }

    private static bool ReadCoordinate(JsonElement point, string name, out float value)
    {
        value = 0;
        return point.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.Number
            && element.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static FontStokeData? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
