/*
 * Finds resource files under one root folder and loads them as sounds, pictures, text or bytes.
 * Each load method goes through Resolve, which tries the extensions in order, and then through
 * Read, which turns file errors into null. Sounds and pictures are decoded and kept in
 * dictionaries by path, while text and bytes are read from disk on each call.
 */
using Tavelin.Engine.Audio;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;

namespace Tavelin.Engine.Content;

/// <summary>
/// The application's own read-only resources, looked up by path without extension
/// ("Sounds/Normal/Click" finds Sounds/Normal/Click.ogg under the resources folder). Loaded items are cached.
/// </summary>
public sealed class ResourceLibrary
{
    /// <summary>
    /// The order is the preference: when both an .ogg and a .wav exist for a path, the .ogg is
    /// loaded.
    /// </summary>
    private static readonly string[] SoundExtensions = { ".ogg", ".wav" };
    private static readonly string[] PictureExtensions = { ".svg", ".png", ".jpg", ".jpeg" };
    /// <summary>
    /// The empty extension, tried last, lets a path that already carries its own extension match as
    /// it stands.
    /// </summary>
    private static readonly string[] TextExtensions = { ".json", ".txt", "" };

    /// <summary>
    /// A null value records a failed load, which is different from a path not asked for yet.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public ResourceLibrary(string root, ILog log)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    public string Root { get; }

    /// <summary>The file behind a resource path, or null; paths that leave the resources folder give null.</summary>
    public string? Resolve(string path, IEnumerable<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path) || path.Contains('\\'))
            return null;
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(Root, path + ext));
            // The separator after the root matters: without it a sibling folder such as "res2"
            // would pass as lying inside "res".
            if (full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    public AudioClip? LoadClip(string path)
    {
        if (_clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        var file = Resolve(path, SoundExtensions);
        if (file == null) _log.Info($"resource sound {path} not found");
        else
        {
            var bytes = Read(file, File.ReadAllBytes);
            clip = bytes == null ? null : AudioClipLoader.Load(path, bytes);
            if (clip == null) _log.Error($"resource sound {path} cannot be decoded");
        }
        // Failures are stored as well, so a missing sound is looked up and logged once, and a file
        // added later is not noticed by this instance.
        _clips[path] = clip;
        return clip;
    }

    public Picture? LoadPicture(string path)
    {
        if (_pictures.TryGetValue(path, out var cached)) return cached;
        Picture? picture = null;
        var file = Resolve(path, PictureExtensions);
        if (file == null) _log.Info($"resource picture {path} not found");
        else
        {
            var bytes = Read(file, File.ReadAllBytes);
            // The "res:" prefix marks the picture's key as a resource, apart from the keys
            // AssetPackage builds from its file name and a GUID.
            picture = bytes == null ? null : Picture.FromBytes("res:" + path, bytes);
            if (picture == null) _log.Error($"resource picture {path} cannot be read");
        }
        _pictures[path] = picture;
        return picture;
    }

    public string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        return file == null ? null : Read(file, File.ReadAllText);
    }

    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        // With no extensions given the path is used as written; an empty list would make Resolve
        // try nothing and return null.
        var file = Resolve(path, extensions.Length == 0 ? new[] { "" } : extensions);
        return file == null ? null : Read(file, File.ReadAllBytes);
    }

    /// <summary>An unreadable resource reads as missing, with a log line.</summary>
    private T? Read<T>(string file, Func<string, T> read) where T : class
    {
        // Only I/O and access errors become null here; other exceptions reach the caller.
        try { return read(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"resource {file} cannot be read: {ex.Message}");
            return null;
        }
    }
}
