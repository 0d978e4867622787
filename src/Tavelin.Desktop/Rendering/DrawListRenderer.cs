/*
 * Replays a draw list into the window through one SpriteBatch. Render paints bars and stage, then
 * dispatches the commands in list order. A scissor rectangle is device state that applies to a
 * whole batch, so each change of clip ends the open batch and begins another. Begin and Flush must
 * therefore stay paired, with one batch open whenever a shape, picture or text is drawn. The clip
 * stack is rebuilt for each Render, with the stage at its bottom.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tavelin.Desktop.Diagnostics;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Services;
using Color = Microsoft.Xna.Framework.Color;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Draws a frame's draw list into the window: letterbox bars, then each command in order, clipping with
/// scissor rectangles. Works in window pixels so text is rasterised at the size it is shown.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    public static readonly Color BarColor = new(0x2B, 0x2D, 0x42);
    private static readonly Color StageColor = new(0xFF, 0xF8, 0xEC);
    private const int MaxClipDepth = 64;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ShapePainter _shapes;
    private readonly PictureTextures _pictures;
    private readonly TextPainter _text;
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    /// <summary>
    /// Slot 0 holds the stage, which leaves room for 63 nested clips.
    /// </summary>
    private readonly Rectangle[] _clips = new Rectangle[MaxClipDepth];
    private int _clipDepth;
    /// <summary>
    /// Pushes ignored because the stack was full; their pops must be ignored as well, or they would
    /// remove clips that are still in use.
    /// </summary>
    private int _overflow;

    public DrawListRenderer(GraphicsDevice device, FontSystem fonts, ILog log)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _shapes = new ShapePainter(device);
        _pictures = new PictureTextures(device, log);
        _text = new TextPainter(fonts);
    }

    /// <summary>CPU seconds spent handing batches to the driver, which frame statistics leave out.</summary>
    public double FlushCpuSeconds { get; private set; }

    public void Render(DrawList list, Letterbox box)
    {
        FlushCpuSeconds = 0;
        _device.Clear(BarColor);
        var stage = new Rectangle((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        // Cuts down a box larger than the back buffer, such as the design-sized one Letterbox.Fit
        // returns for a window of zero size.
        stage = Rectangle.Intersect(stage, new Rectangle(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight));
        _clipDepth = 0;
        _overflow = 0;
        _clips[0] = stage;
        Begin(stage);
        _shapes.Quad(_batch, stage.X, stage.Y, stage.Width, stage.Height, StageColor);
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case DrawKind.Rectangle: DrawRectangle(in c, box); break;
                case DrawKind.Picture: DrawPicture(in c, box); break;
                case DrawKind.Text: _text.Draw(_batch, in c, box); break;
                case DrawKind.PushClip: PushClip(ToPixels(c.Rect, box)); break;
                case DrawKind.PopClip: PopClip(); break;
            }
        }
        // Ends the last batch. Clips left unpopped do no harm to the next frame, since Render
        // resets the depth.
        Flush();
    }

    private void DrawRectangle(in DrawCommand c, in Letterbox box)
    {
        var r = ToPixels(c.Rect, box);
        var radius = c.CornerRadius * box.Scale;
        _shapes.Fill(_batch, r, radius, TextPainter.ToXna(c.Color));
        // Drawn after the fill so it lies on top. A border of 1 unit at scale 0.4 would be 0.4
        // pixels, so it is raised to 1 to stay visible.
        if (c.BorderWidth > 0) _shapes.Border(_batch, r, radius, MathF.Max(1f, c.BorderWidth * box.Scale), TextPainter.ToXna(c.BorderColor));
    }

    private void DrawPicture(in DrawCommand c, in Letterbox box)
    {
        if (c.Picture is not { } picture || c.Color.A == 0) return;
        var r = ToPixels(c.Rect, box);
        if (r.Width <= 0 || r.Height <= 0) return;
        Rectangle? source = null;
        float sourceW = picture.Width, sourceH = picture.Height;
        if (c.SourceRect is { } s)
        {
            sourceW = s.Width; sourceH = s.Height;
        }
        if (sourceW <= 0 || sourceH <= 0) return;
        // the texture must cover the drawn part of the picture at the drawn size
        var texture = _pictures.Get(picture, r.Width * picture.Width / sourceW, r.Height * picture.Height / sourceH);
        if (texture == null) return;
        // SourceRect is in picture units but SpriteBatch wants texels. With a picture 200 wide and
        // a texture 400 wide, kx is 2, so a part at X 30 starts at texel 60.
        var kx = picture.Width > 0 ? (float)texture.Width / picture.Width : 1f;
        var ky = picture.Height > 0 ? (float)texture.Height / picture.Height : 1f;
        if (c.SourceRect is { } part)
        {
            // At least one texel each way, so the scale below never divides by zero.
            source = new Rectangle((int)MathF.Round(part.X * kx), (int)MathF.Round(part.Y * ky), Math.Max(1, (int)MathF.Round(part.Width * kx)), Math.Max(1, (int)MathF.Round(part.Height * ky)));
        }
        var srcW = source?.Width ?? texture.Width;
        var srcH = source?.Height ?? texture.Height;
        var scale = new Vector2(r.Width / srcW, r.Height / srcH);
        var color = TextPainter.ToXna(c.Color);
        if (c.Rotation == 0)
        {
            _batch.Draw(texture, new Vector2(r.X, r.Y), source, color, 0f, Vector2.Zero, scale, SpriteEffects.None, 0f);
            return;
        }
        // SpriteBatch takes the origin in source texels and the position in window pixels. Using
        // the centre of each turns the picture about its middle instead of its top left corner.
        var origin = new Vector2(srcW / 2f, srcH / 2f);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        _batch.Draw(texture, centre, source, color, MathHelper.ToRadians(c.Rotation), origin, scale, SpriteEffects.None, 0f);
    }

    private void PushClip(RectF r)
    {
        if (_clipDepth + 1 >= MaxClipDepth)
        {
            _overflow++;
            return;
        }
        var px = new Rectangle((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        // Intersecting with the enclosing clip means a nested clip can only narrow the visible
        // area, never widen it.
        var clip = Rectangle.Intersect(_clips[_clipDepth], px);
        _clips[++_clipDepth] = clip;
        // Sprites queued so far belong to the old clip, so they must be drawn before Begin changes
        // the scissor.
        Flush();
        Begin(clip);
    }

    private void PopClip()
    {
        // The innermost pushes are the ignored ones, so their pops arrive first and are counted
        // off here.
        if (_overflow > 0) { _overflow--; return; }
        // A pop without a push is ignored, which keeps the stage clip in slot 0.
        if (_clipDepth == 0) return;
        _clipDepth--;
        Flush();
        Begin(_clips[_clipDepth]);
    }

    private void Begin(Rectangle scissor)
    {
        _device.ScissorRectangle = scissor;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
    }

    /// <summary>
    /// In deferred mode End is where the queued sprites reach the driver, so only that call is
    /// timed. The cost adds up over the several flushes of a frame.
    /// </summary>
    private void Flush()
    {
        var t0 = ThreadCpuClock.Now();
        _batch.End();
        FlushCpuSeconds += ThreadCpuClock.Now() - t0;
    }

    /// <summary>
    /// Same mapping as Letterbox.ToScreen, with sizes scaled but not shifted: at scale 0.5 and
    /// OffsetX 100, X 40 becomes 120 and width 40 becomes 20.
    /// </summary>
    private static RectF ToPixels(RectF r, in Letterbox box) =>
        new(r.X * box.Scale + box.OffsetX, r.Y * box.Scale + box.OffsetY, r.Width * box.Scale, r.Height * box.Scale);

    /// <summary>
    /// Releases what the constructor and field initialisers created; the graphics device came from
    /// the caller and is left alone.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _shapes.Dispose();
        _pictures.Dispose();
        _scissor.Dispose();
    }
}
