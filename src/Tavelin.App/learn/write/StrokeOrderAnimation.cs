using SkiaSharp;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.write;

/// <summary>
/// The animated-picture view of the stroke-order GIF: the frames are decoded once into raw pictures and
/// shown in turn on the node's image, looping, on the screen's clock so a pause holds the frame.
/// </summary>
public sealed class StrokeOrderAnimation : Component
{
    // Limits against a damaged or hostile file: a stroke-order GIF is a few dozen small frames.
    public const int MaxFrames = 400;
    public const int MaxSide = 2048;
    public const long MaxTotalBytes = 128L << 20;
    private const float DefaultFrameSeconds = 0.1f;

    private readonly List<(Picture Picture, float Seconds)> _frames = new();
    private float _elapsed;

    public int FrameCount => _frames.Count;
    public int CurrentFrame { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Decodes the GIF and starts it; false (and nothing shown) when the bytes hold no usable frames.</summary>
    public bool Play(byte[]? gif, string key)
    {
        _frames.Clear();
        _frames.AddRange(Decode(gif, key, out _));
        CurrentFrame = 0;
        _elapsed = 0;
        IsPlaying = _frames.Count > 0;
        Show();
        return IsPlaying;
    }

    public void Stop() => IsPlaying = false;

    public override void Update(float deltaTime)
    {
        if (!IsPlaying || _frames.Count < 2) return;
        _elapsed += deltaTime;
        var changed = false;
        // A long frame gap (or a paused clock catching up) skips frames rather than spinning here.
        for (var guard = 0; guard < _frames.Count && _elapsed >= _frames[CurrentFrame].Seconds; guard++)
        {
            _elapsed -= _frames[CurrentFrame].Seconds;
            CurrentFrame = (CurrentFrame + 1) % _frames.Count;
            changed = true;
        }
        if (_elapsed >= _frames[CurrentFrame].Seconds) _elapsed = 0;
        if (changed) Show();
    }

    private void Show()
    {
        var image = Node.GetComponent<Image>() ?? Node.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Picture = _frames.Count > 0 ? _frames[CurrentFrame].Picture : null;
        image.Color = _frames.Count > 0 ? Tavelin.Engine.Geometry.Color.White : default;
    }

    /// <summary>Every frame of a GIF as a raw RGBA picture with its duration; empty with the reason when unusable.</summary>
    public static List<(Picture Picture, float Seconds)> Decode(byte[]? gif, string key, out string error)
    {
        var frames = new List<(Picture, float)>();
        error = "";
        if (gif == null || gif.Length == 0) { error = "no bytes"; return frames; }
        try
        {
            using var data = SKData.CreateCopy(gif);
            using var codec = SKCodec.Create(data);
            if (codec == null) { error = "not a picture"; return frames; }
            var width = codec.Info.Width;
            var height = codec.Info.Height;
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = $"unusable size {width}x{height}"; return frames; }
            var infos = codec.FrameInfo;
            var count = Math.Max(1, infos.Length);
            if (count > MaxFrames || (long)count * width * height * 4 > MaxTotalBytes) { error = $"too many frames ({count})"; return frames; }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var decoded = new List<byte[]>();
            using var bitmap = new SKBitmap(info);
            for (var i = 0; i < count; i++)
            {
                var required = infos.Length > i ? infos[i].RequiredFrame : -1;
                // A frame drawn over an earlier one starts from that frame's pixels.
                if (required >= 0 && required < decoded.Count) System.Runtime.InteropServices.Marshal.Copy(decoded[required], 0, bitmap.GetPixels(), decoded[required].Length);
                else bitmap.Erase(SKColors.Transparent);
                var result = codec.GetPixels(info, bitmap.GetPixels(), new SKCodecOptions(i, required >= 0 && required < decoded.Count ? required : -1));
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    if (decoded.Count == 0) error = "cannot decode: " + result;
                    break;
                }
                var pixels = bitmap.GetPixelSpan().ToArray();
                decoded.Add(pixels);
                var ms = infos.Length > i ? infos[i].Duration : 0;
                var picture = Picture.FromRgba(key + "#" + i, width, height, pixels);
                if (picture != null) frames.Add((picture, ms > 0 ? ms / 1000f : DefaultFrameSeconds));
            }
        }
        catch (Exception ex)
        {
            error = ex.GetType().Name + ": " + ex.Message;
            frames.Clear();
        }
        return frames;
    }
}
