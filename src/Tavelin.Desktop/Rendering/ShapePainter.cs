/*
 * Draws filled and outlined rounded rectangles by joining stretched copies of one white pixel with
 * the four quarters of a white circle texture. Fill and Border limit their sizes, ask Corner for a
 * disc or ring, let Corners place its quarters and use Quad for the straight parts. Because the
 * textures are white, the colour given to each draw tints them. Calls belong between the batch's
 * Begin and End. Corner textures are made on first use and stay until Dispose.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Tavelin.Engine.Geometry;
using Color = Microsoft.Xna.Framework.Color;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Rounded rectangles and their borders from a few cached corner textures (discs and rings at some
/// radii), so changing sizes and animated panels never rasterise anything per frame.
/// </summary>
internal sealed class ShapePainter : IDisposable
{
    /// <summary>
    /// Must stay in ascending order, because Corner takes the first one that is large enough. A
    /// radius above 256 uses the last one, stretched.
    /// </summary>
    private static readonly int[] Radii = [8, 16, 32, 64, 128, 256];
    private const int RingLevels = 16;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<int, Texture2D> _corners = new();

    public ShapePainter(GraphicsDevice device)
    {
        _device = device;
        Pixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        Pixel.SetData([Color.White]);
    }

    public Texture2D Pixel { get; }

    public void Fill(SpriteBatch batch, RectF r, float radius, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        // Beyond half the shorter side, opposite corners would overlap.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.75f)
        {
            Quad(batch, r.X, r.Y, r.Width, r.Height, color);
            return;
        }
        Corners(batch, r, radius, Corner(radius, RingLevels), color);
        // The strips and corners meet without overlapping, so a translucent colour is not blended
        // twice. For 100x40 with radius 10, the middle is 80x40 and each side strip is 10x20.
        Quad(batch, r.X + radius, r.Y, r.Width - 2 * radius, r.Height, color);
        Quad(batch, r.X, r.Y + radius, radius, r.Height - 2 * radius, color);
        Quad(batch, r.Right - radius, r.Y + radius, radius, r.Height - 2 * radius, color);
    }

    public void Border(SpriteBatch batch, RectF r, float radius, float width, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0 || color.A == 0) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.75f)
        {
            Quad(batch, r.X, r.Y, r.Width, width, color);
            Quad(batch, r.X, r.Bottom - width, r.Width, width, color);
            // The side strips start below the top one and end above the bottom one, again so that
            // no pixel is blended twice.
            Quad(batch, r.X, r.Y + width, width, r.Height - 2 * width, color);
            Quad(batch, r.Right - width, r.Y + width, width, r.Height - 2 * width, color);
            return;
        }
        // The ring's thickness is rounded to sixteenths of the radius: width 2 at radius 10 gives
        // 3.2, so level 3, which is 1.875 pixels. The straight edges keep the exact width. A width
        // of the radius or more gives level 16, the full disc.
        var level = Math.Clamp((int)MathF.Round(width / radius * RingLevels), 1, RingLevels);
        Corners(batch, r, radius, Corner(radius, level), color);
        Quad(batch, r.X + radius, r.Y, r.Width - 2 * radius, width, color);
        Quad(batch, r.X + radius, r.Bottom - width, r.Width - 2 * radius, width, color);
        Quad(batch, r.X, r.Y + radius, width, r.Height - 2 * radius, color);
        Quad(batch, r.Right - width, r.Y + radius, width, r.Height - 2 * radius, color);
    }

    public void Quad(SpriteBatch batch, float x, float y, float w, float h, Color color)
    {
        // Drops strips that shrink to nothing, as when the radius is half a side.
        if (w <= 0 || h <= 0) return;
        batch.Draw(Pixel, new Vector2(x, y), null, color, 0f, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0f);
    }

    private static void Corners(SpriteBatch batch, RectF r, float radius, Texture2D tex, Color color)
    {
        // Half the texture's width is the circle's radius in it. A corner of radius 10 uses the 16
        // texture at scale 0.625, and each quarter then covers 10x10 pixels.
        var half = tex.Width / 2;
        var scale = new Vector2(radius / half);
        batch.Draw(tex, new Vector2(r.X, r.Y), new Rectangle(0, 0, half, half), color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
        batch.Draw(tex, new Vector2(r.Right - radius, r.Y), new Rectangle(half, 0, half, half), color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
        batch.Draw(tex, new Vector2(r.X, r.Bottom - radius), new Rectangle(0, half, half, half), color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
        batch.Draw(tex, new Vector2(r.Right - radius, r.Bottom - radius), new Rectangle(half, half, half, half), color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
    }

    /// <summary>A white disc (level = RingLevels) or ring of relative thickness level/RingLevels, at the first radius not smaller than asked.</summary>
    private Texture2D Corner(float radius, int level)
    {
        var r = Radii[^1];
        foreach (var candidate in Radii)
            if (candidate >= radius) { r = candidate; break; }
        // Levels run from 1 to 16, below 64, so keys cannot collide: radius 8 at level 16 is 528,
        // radius 16 at level 1 is 1025.
        var key = r * 64 + level;
        if (_corners.TryGetValue(key, out var tex)) return tex;
        // ToTexture returns null only for a size of zero or less, which no entry of Radii gives.
        tex = SkiaPixels.ToTexture(_device, 2 * r, 2 * r, canvas =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            canvas.DrawCircle(r, r, r, paint);
            if (level >= RingLevels) return;
            using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
            // Clear mode erases the middle of the disc. At r 16 and level 3 the hole's radius is
            // 13, leaving a ring 3 wide.
            canvas.DrawCircle(r, r, r * (1f - (float)level / RingLevels), hole);
        })!;
        _corners[key] = tex;
        return tex;
    }

    public void Dispose()
    {
        Pixel.Dispose();
        foreach (var t in _corners.Values) t.Dispose();
        _corners.Clear();
    }
}
