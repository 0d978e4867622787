using Tavelin.App.shell;

namespace Tavelin.App.account.share;

/// <summary>Hands a share picture to the host: the full picture and a small thumbnail, both as JPEG.</summary>
public static class ShareUtil
{
    public const int PictureQuality = 75;
    public const int ThumbnailQuality = 40;
    public const int ThumbnailSize = 150;

    /// <summary>Encodes the picture and its 150 x 150 thumbnail and calls the host's "ShareImage"; its answer is not used.</summary>
    public static void ShareImage(IHostBridge host, int scene, ShareTexture picture)
    {
        var full = picture.EncodeToJpg(PictureQuality);
        var thumb = SizeTextureBilinear(picture, ThumbnailSize, ThumbnailSize).EncodeToJpg(ThumbnailQuality);
        host.Call("ShareImage", full, thumb, scene);
    }

    /// <summary>Bilinear scaling to ceil(width) x ceil(height); the aspect ratio is not kept.</summary>
    public static ShareTexture SizeTextureBilinear(ShareTexture src, float width, float height)
    {
        var w = (int)Math.Ceiling(width);
        var h = (int)Math.Ceiling(height);
        var result = new ShareTexture(w, h);
        var sx = src.Width / width;
        var sy = src.Height / height;
        var p = src.Pixels;
        for (var i = 0; i < h; i++)
        {
            var fy = sy * i;
            var y0 = Math.Min(src.Height - 1, (int)Math.Floor(fy));
            var y1 = Math.Min(src.Height - 1, y0 + 1);
            var dy = fy - y0;
            for (var j = 0; j < w; j++)
            {
                var fx = sx * j;
                var x0 = Math.Min(src.Width - 1, (int)Math.Floor(fx));
                var x1 = Math.Min(src.Width - 1, x0 + 1);
                var dx = fx - x0;
                int a00 = src.Offset(x0, y0), a10 = src.Offset(x1, y0), a01 = src.Offset(x0, y1), a11 = src.Offset(x1, y1);
                var at = result.Offset(j, i);
                for (var ch = 0; ch < 4; ch++)
                {
                    var v = (1 - dx) * (1 - dy) * p[a00 + ch] + dx * (1 - dy) * p[a10 + ch]
                          + (1 - dx) * dy * p[a01 + ch] + dx * dy * p[a11 + ch];
                    result.Pixels[at + ch] = (byte)Math.Round(Math.Clamp(v / 255f, 0f, 1f) * 255f);
                }
            }
        }
        return result;
    }
}
