/*
 * Turns pictures into GPU textures and keeps them by picture key until Dispose. Get sends SVG
 * pictures to GetSvg and the rest to GetBitmap; both look in their own dictionary first and build
 * only on a miss, a changed RGBA version or a new SVG step. A picture that fails is logged and
 * kept as a null result, so it is not tried again on each draw. The textures belong to this cache:
 * callers must not dispose them or hold on to them, since a later Get may dispose one.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Textures of pictures, made once per key: PNG and JPEG decoded at their size, raw RGBA uploaded again
/// when its version changes, SVG rasterised at the drawn size in half-octave steps (a few steps per
/// picture are kept, so a picture drawn both small and large does not rasterise every frame).
/// </summary>
internal sealed class PictureTextures : IDisposable
{
    private const int MaxTextureSize = 4096;
    private const int SvgStepsKept = 4;

    private readonly GraphicsDevice _device;
    private readonly ILog _log;
    private readonly Dictionary<string, BitmapEntry> _bitmaps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SvgEntry> _svgs = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch buffer for UploadRgba, kept between uploads. Its length must equal the data's
    /// length, because SetData is given the whole array.
    /// </summary>
    private byte[] _premultiplied = [];
    /// <summary>
    /// Counts calls of Get and serves as the clock for SvgStep.LastUse: a larger value means used
    /// more recently.
    /// </summary>
    private long _useCounter;

    public PictureTextures(GraphicsDevice device, ILog log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>The texture for a picture drawn over pixelWidth x pixelHeight window pixels; null when it cannot be shown.</summary>
    public Texture2D? Get(Picture picture, float pixelWidth, float pixelHeight)
    {
        _useCounter++;
        return picture.Format == PictureFormat.Svg ? GetSvg(picture, pixelWidth, pixelHeight) : GetBitmap(picture);
    }

    private Texture2D? GetBitmap(Picture picture)
    {
        if (_bitmaps.TryGetValue(picture.Key, out var entry))
        {
            // Only raw RGBA is checked for a new version; other formats keep their first result,
            // even a null one, whatever Version says later.
            if (picture.Format != PictureFormat.Rgba32 || entry.Version == picture.Version) return entry.Texture;
            if (entry.Texture is { } t && t.Width == picture.Width && t.Height == picture.Height)
            {
                // At an unchanged size the pixels are replaced in place, with no new texture. At
                // another size the old texture is disposed and a new one made below.
                UploadRgba(t, picture.Data);
                entry.Version = picture.Version;
                return t;
            }
            entry.Texture?.Dispose();
        }
        // The entry is null on a first request and reused when an RGBA picture changed its size or
        // had failed before.
        entry ??= new BitmapEntry();
        entry.Texture = picture.Format == PictureFormat.Rgba32 ? CreateRgba(picture) : Decode(picture);
        entry.Version = picture.Version;
        _bitmaps[picture.Key] = entry;
        return entry.Texture;
    }

    private Texture2D? CreateRgba(Picture picture)
    {
        // The data must hold exactly four bytes per pixel, so 100x50 needs 20,000 bytes. An
        // oversized raw picture is refused here, whereas Decode scales one down.
        if (picture.Width > MaxTextureSize || picture.Height > MaxTextureSize || picture.Data.Length != (long)picture.Width * picture.Height * 4)
        {
            _log.Error($"picture {picture.Key} has an unusable size {picture.Width}x{picture.Height}");
            return null;
        }
        var t = new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color);
        UploadRgba(t, picture.Data);
        return t;
    }

    private void UploadRgba(Texture2D texture, byte[] rgba)
    {
        // Data that does not fit the texture is not uploaded, so the texture keeps its earlier
        // content.
        if (rgba.Length != texture.Width * texture.Height * 4) return;
        if (_premultiplied.Length != rgba.Length) _premultiplied = new byte[rgba.Length];
        var dst = _premultiplied;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255)
            {
                dst[i] = rgba[i]; dst[i + 1] = rgba[i + 1]; dst[i + 2] = rgba[i + 2]; dst[i + 3] = 255;
            }
            else
            {
                // Colour is multiplied by alpha because the sprite batch blends premultiplied
                // pixels. Integer division rounds down: 200 at alpha 128 gives 25600 / 255 = 100.
                // The result goes to the scratch buffer, leaving the picture's own data unchanged.
                dst[i] = (byte)(rgba[i] * a / 255); dst[i + 1] = (byte)(rgba[i + 1] * a / 255); dst[i + 2] = (byte)(rgba[i + 2] * a / 255); dst[i + 3] = a;
            }
        }
        texture.SetData(dst);
    }

    private Texture2D? Decode(Picture picture)
    {
        try
        {
            using var decoded = SKBitmap.Decode(picture.Data);
            if (decoded == null || decoded.Width <= 0 || decoded.Height <= 0)
            {
                _log.Error($"picture {picture.Key} cannot be decoded");
                return null;
            }
            // Scales down only: 8192x2048 gets scale 0.5 and becomes 4096x1024. The lower bound of
            // 1 matters for thin pictures: 10000x1 would otherwise round to a height of 0.
            var scale = MathF.Min(1f, (float)MaxTextureSize / Math.Max(decoded.Width, decoded.Height));
            var w = Math.Max(1, (int)MathF.Round(decoded.Width * scale));
            var h = Math.Max(1, (int)MathF.Round(decoded.Height * scale));
            return SkiaPixels.ToTexture(_device, w, h, canvas =>
            {
                // The callback runs before ToTexture returns, so the decoded bitmap is still alive
                // here. Drawing it also converts its pixel format to premultiplied RGBA.
                using var image = SKImage.FromBitmap(decoded);
                canvas.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            });
        }
        catch (Exception ex)
        {
            _log.Error($"picture {picture.Key} cannot be decoded: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private Texture2D? GetSvg(Picture picture, float pixelWidth, float pixelHeight)
    {
        if (!_svgs.TryGetValue(picture.Key, out var entry))
        {
            // The entry is stored even when parsing fails; its null Drawing then answers later
            // calls without parsing or logging again.
            entry = new SvgEntry();
            entry.Drawing = ParseSvg(picture, entry);
            _svgs[picture.Key] = entry;
        }
        if (entry.Drawing is not { } drawing) return null;
        var cull = drawing.CullRect;
        // A size given by the picture wins over the drawing's own bounds, separately for each
        // side.
        var baseW = picture.Width > 0 ? picture.Width : cull.Width;
        var baseH = picture.Height > 0 ? picture.Height : cull.Height;
        if (baseW <= 0 || baseH <= 0) return null;
        // The larger ratio decides, so the texture is fine enough in both directions.
        var wanted = MathF.Max(pixelWidth / baseW, pixelHeight / baseH);
        // Base 100x100 drawn at 300x300: wanted is 3, log2 times 2 is 3.17, so step is 4, scale is
        // 4 and the texture is 400x400. Drawing at 390 gives step 4 again and reuses it. The floor
        // of 1/64 keeps the logarithm defined for a zero size and makes -12 the lowest step.
        var step = (int)MathF.Ceiling(MathF.Log2(MathF.Max(wanted, 1f / 64)) * 2);
        for (var i = 0; i < entry.Steps.Count; i++)
        {
            if (entry.Steps[i].Step != step) continue;
            entry.Steps[i].LastUse = _useCounter;
            return entry.Steps[i].Texture;
        }
        var scale = MathF.Pow(2, step / 2f);
        // The cap changes the texture's size but not the step it is stored under.
        scale = MathF.Min(scale, MaxTextureSize / MathF.Max(baseW, baseH));
        var w = Math.Max(1, (int)MathF.Ceiling(baseW * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(baseH * scale));
        Texture2D? texture = null;
        try
        {
            texture = SkiaPixels.ToTexture(_device, w, h, canvas =>
            {
                // Skia applies these to the drawing in reverse order: first its top left corner
                // moves to 0,0, then it is stretched to the texture. ParseSvg has already refused
                // empty bounds, so the divisions are sound.
                canvas.Scale(w / cull.Width, h / cull.Height);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(drawing);
            });
        }
        catch (Exception ex)
        {
            _log.Error($"picture {picture.Key} cannot be drawn: {ex.GetType().Name}: {ex.Message}");
        }
        // Makes room before adding, by dropping the step that was used longest ago. A step whose
        // drawing failed is kept with a null texture and takes a place too.
        if (entry.Steps.Count >= SvgStepsKept)
        {
            var oldest = 0;
            for (var i = 1; i < entry.Steps.Count; i++)
                if (entry.Steps[i].LastUse < entry.Steps[oldest].LastUse) oldest = i;
            entry.Steps[oldest].Texture?.Dispose();
            entry.Steps.RemoveAt(oldest);
        }
        entry.Steps.Add(new SvgStep { Step = step, Texture = texture, LastUse = _useCounter });
        return texture;
    }

    private SKPicture? ParseSvg(Picture picture, SvgEntry entry)
    {
        try
        {
            var svg = new SKSvg();
            // Set before Load, so that Dispose can release it even when loading fails.
            entry.Owner = svg; // owns the drawing
            using var stream = new MemoryStream(picture.Data, writable: false);
            var drawing = svg.Load(stream);
            if (drawing == null || drawing.CullRect.Width <= 0 || drawing.CullRect.Height <= 0)
            {
                _log.Error($"picture {picture.Key} is not a drawable SVG");
                return null;
            }
            return drawing;
        }
        catch (Exception ex)
        {
            _log.Error($"picture {picture.Key} is not a readable SVG: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The drawings are released through their Owner, not one by one. The dictionaries are cleared
    /// so that a second call finds nothing left to dispose.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _bitmaps.Values) e.Texture?.Dispose();
        foreach (var e in _svgs.Values)
        {
            foreach (var s in e.Steps) s.Texture?.Dispose();
            e.Owner?.Dispose();
        }
        _bitmaps.Clear();
        _svgs.Clear();
    }

    private sealed class BitmapEntry
    {
        public Texture2D? Texture;
        public int Version;
    }

    private sealed class SvgEntry
    {
        public SKPicture? Drawing;
        public SKSvg? Owner;
        public readonly List<SvgStep> Steps = new();
    }

    private sealed class SvgStep
    {
        /// <summary>
        /// The scale is 2 to the power Step / 2: step 2 is double the base size, step -2 is half of
        /// it.
        /// </summary>
        public int Step;
        public Texture2D? Texture;
        public long LastUse;
    }
}
