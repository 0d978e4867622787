/*
 * Paints whole scenes as 1280 × 720 PNG images. ScenesOf maps a book id to its scenes, and Paint
 * turns one scene into PNG bytes by calling the drawing helpers on a canvas over an in-memory
 * bitmap. The helpers keep no state between calls: each takes the canvas, a position and mostly a
 * size or scale, and Heart, Star and Face also serve as parts of larger figures. Later calls cover
 * earlier ones, so the order of calls decides what stands in front. Scattered details come from
 * seeded random numbers, so repeated runs place them alike.
 */
using SkiaSharp;

namespace Tavelin.Content.Media;

/// <summary>Draws the picture-book pages as flat, bright vector illustrations.</summary>
public static class PictureBookPainter
{
    /// <summary>
    /// The scenes place their figures at fixed pixel positions, so a change of width or height
    /// resizes the canvas and parts of the background but does not move or scale the figures.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;

    static readonly SKColor Skin = new(0xFF, 0xD9, 0xB8);
    /// <summary>
    /// Face and Butterfly repeat this colour as their own literal, so changing it here recolours
    /// the hair but not the eyes or the butterfly bodies.
    /// </summary>
    static readonly SKColor Hair = new(0x3B, 0x2A, 0x22);

    /// <summary>The person styles of the family.</summary>
    public enum Figure { Mother, Father, Child }

    /// <summary>
    /// Each member needs a case in Paint; without one, no background or figure is drawn before the
    /// bitmap is encoded.
    /// </summary>
    public enum Scene { Parents, Family, SpringOuting, GoodChild, ListenFather, ListenMother }

    /// <summary>The scene of each page of the two books, in page order.</summary>
    public static Scene[] ScenesOf(int bookId) => bookId switch
    {
        10000 => [Scene.Parents, Scene.Family, Scene.SpringOuting],
        10001 => [Scene.GoodChild, Scene.ListenFather, Scene.ListenMother],
        _ => [Scene.Family],
    };

    /// <summary>
    /// Draws the scene back to front and returns the finished PNG. Meadow must be the first call of
    /// a case because it fills the entire canvas and would wipe out whatever was drawn before it.
    /// </summary>
    public static byte[] Paint(Scene scene)
    {
        using var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The inner block disposes the canvas before the bitmap is encoded, so drawing is over by
        // then.
        using (var canvas = new SKCanvas(bitmap))
        {
            switch (scene)
            {
                case Scene.Parents:
                    Meadow(canvas, new SKColor(0xBF, 0xE9, 0xFF), new SKColor(0x8E, 0xDB, 0x6A));
                    Sun(canvas, 1120, 110, 60);
                    Cloud(canvas, 260, 120, 1.0f);
                    Cloud(canvas, 760, 90, 0.8f);
                    Tree(canvas, 150, 560, 1.1f, blossom: false);
                    Flowers(canvas, 11, 640, 700);
                    Person(canvas, Figure.Mother, 470, 640, 1.0f, new SKColor(0xFF, 0x6F, 0x91), waving: true);
                    Person(canvas, Figure.Child, 640, 650, 0.62f, new SKColor(0xFF, 0xC8, 0x2E), waving: false);
                    Person(canvas, Figure.Father, 810, 640, 1.08f, new SKColor(0x3D, 0x8B, 0xFF), waving: true);
                    Heart(canvas, 470, 120, 42, new SKColor(0xFF, 0x4D, 0x6D));
                    Heart(canvas, 810, 110, 42, new SKColor(0xFF, 0x4D, 0x6D));
                    break;
                case Scene.Family:
                    Meadow(canvas, new SKColor(0xFF, 0xE8, 0xC8), new SKColor(0x9A, 0xDE, 0x7B));
                    Sun(canvas, 160, 120, 55);
                    House(canvas, 980, 600);
                    Heart(canvas, 560, 150, 90, new SKColor(0xFF, 0x5A, 0x7A));
                    Person(canvas, Figure.Father, 380, 650, 1.05f, new SKColor(0x3D, 0x8B, 0xFF), waving: false);
                    Person(canvas, Figure.Child, 560, 660, 0.62f, new SKColor(0x4C, 0xD9, 0x64), waving: true);
                    Person(canvas, Figure.Mother, 740, 650, 1.0f, new SKColor(0xFF, 0x6F, 0x91), waving: false);
                    // Drawn after the people, so these flowers can overlap their feet; in the
                    // Parents scene the flowers come first and stay behind them.
                    Flowers(canvas, 5, 660, 705);
                    break;
                case Scene.SpringOuting:
                    Meadow(canvas, new SKColor(0xA8, 0xE4, 0xFF), new SKColor(0x7C, 0xD6, 0x5A), hills: true);
                    Sun(canvas, 1130, 100, 58);
                    Cloud(canvas, 420, 110, 0.9f);
                    Tree(canvas, 130, 540, 1.0f, blossom: true);
                    Tree(canvas, 1150, 560, 0.9f, blossom: true);
                    Kite(canvas, 900, 150);
                    Butterfly(canvas, 330, 330, new SKColor(0xFF, 0x9F, 0x1C));
                    Butterfly(canvas, 1010, 380, new SKColor(0xB0, 0x6B, 0xFF));
                    Flowers(canvas, 18, 600, 710);
                    Person(canvas, Figure.Mother, 470, 650, 0.95f, new SKColor(0xFF, 0x6F, 0x91), waving: true);
                    Person(canvas, Figure.Child, 640, 660, 0.6f, new SKColor(0xFF, 0xC8, 0x2E), waving: true);
                    Person(canvas, Figure.Father, 800, 650, 1.02f, new SKColor(0x3D, 0x8B, 0xFF), waving: false);
                    KiteString(canvas, 800, 520, 900, 190);
                    break;
                case Scene.GoodChild:
                    Meadow(canvas, new SKColor(0xFF, 0xF1, 0xB8), new SKColor(0xA6, 0xE2, 0x7E));
                    // The centre at y = 560 lies below the horizon, so both ends of the arch rest
                    // on the grass; people drawn later stand in front of it.
                    Rainbow(canvas, 640, 560, 520);
                    // Five stars in a zigzag centred on the page: x runs 300, 470, 640, 810, 980
                    // while y alternates between 110 and 160.
                    for (int i = 0; i < 5; i++)
                        Star(canvas, 300 + i * 170, 110 + (i % 2) * 50, 30, new SKColor(0xFF, 0xC8, 0x2E));
                    Ball(canvas, 880, 640, 45);
                    Flowers(canvas, 8, 650, 705);
                    Person(canvas, Figure.Child, 640, 665, 0.85f, new SKColor(0xFF, 0x6F, 0x91), waving: true);
                    break;
                case Scene.ListenFather:
                    Meadow(canvas, new SKColor(0xC8, 0xEC, 0xFF), new SKColor(0x8E, 0xDB, 0x6A));
                    Sun(canvas, 1120, 110, 55);
                    Tree(canvas, 1080, 560, 1.0f, blossom: false);
                    Person(canvas, Figure.Father, 520, 650, 1.1f, new SKColor(0x3D, 0x8B, 0xFF), waving: true);
                    Person(canvas, Figure.Child, 760, 660, 0.65f, new SKColor(0xFF, 0xC8, 0x2E), waving: false);
                    // At x = 330 the bubble is in the left half, so its tail points right, towards
                    // the father at x = 520.
                    SpeechBubble(canvas, 330, 150, new SKColor(0x3D, 0x8B, 0xFF));
                    Flowers(canvas, 7, 660, 705);
                    break;
                case Scene.ListenMother:
                    Meadow(canvas, new SKColor(0xFF, 0xE3, 0xEE), new SKColor(0x9A, 0xDE, 0x7B));
                    Cloud(canvas, 250, 110, 0.9f);
                    Cloud(canvas, 600, 150, 0.7f);
                    Person(canvas, Figure.Mother, 760, 650, 1.05f, new SKColor(0xFF, 0x6F, 0x91), waving: true);
                    Person(canvas, Figure.Child, 520, 660, 0.65f, new SKColor(0x4C, 0xD9, 0x64), waving: false);
                    SpeechBubble(canvas, 930, 150, new SKColor(0xFF, 0x6F, 0x91));
                    Flowers(canvas, 12, 650, 705);
                    break;
            }
        }
        // PNG is lossless, so the 100 does not trade away picture detail. ToArray copies the bytes
        // out before the encoded data is disposed.
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Returns a new paint on each call, which the caller owns and must dispose; the helpers do so
    /// with using.
    /// </summary>
    static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Color = colour };

    /// <summary>
    /// As with Fill, the caller disposes the paint. Round caps reach half the width beyond each end
    /// point, so a 26 px line is 13 px longer at both ends than its coordinates say.
    /// </summary>
    static SKPaint Line(SKColor colour, float width) => new()
    {
        IsAntialias = true, Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Fills the canvas with sky and then lays the ground over its lower part. The horizon is a
    /// gentle curve from y = 520 at the left edge to y = 500 at the right, so things meant to stand
    /// on the grass need a larger y than that.
    /// </summary>
    static void Meadow(SKCanvas canvas, SKColor sky, SKColor grass, bool hills = false)
    {
        // The gradient runs straight down from the sky colour to white at y = 504 (0.7 × 720);
        // Clamp keeps everything below that white.
        using var skyPaint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height * 0.7f), [sky, SKColors.White.WithAlpha(255)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, Width, Height, skyPaint);
        if (hills)
        {
            // Both ovals peak at y = 380 (560 − 180 and 580 − 200). They must be drawn before the
            // ground, which hides their lower halves and leaves only the hilltops.
            using var far = Fill(new SKColor(0xB5, 0xE8, 0x95));
            canvas.DrawOval(300, 560, 520, 180, far);
            canvas.DrawOval(1000, 580, 560, 200, far);
        }
        using var ground = Fill(grass);
        using var path = new SKPath();
        path.MoveTo(0, 520);
        path.CubicTo(320, 470, 900, 560, Width, 500);
        path.LineTo(Width, Height);
        path.LineTo(0, Height);
        path.Close();
        canvas.DrawPath(path, ground);
    }

    /// <summary>
    /// Here r is the radius of the disc alone. The rays reach 1.7 r plus their round caps, so a sun
    /// of radius 60 needs about 107 px of room on every side.
    /// </summary>
    static void Sun(SKCanvas canvas, float x, float y, float r)
    {
        using var rays = Line(new SKColor(0xFF, 0xC8, 0x2E), 10);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays, 30 degrees apart, each from 1.3 r to 1.7 r, which leaves a ring of sky
            // between disc and rays.
            var a = i * MathF.PI / 6;
            canvas.DrawLine(x + MathF.Cos(a) * r * 1.3f, y + MathF.Sin(a) * r * 1.3f, x + MathF.Cos(a) * r * 1.7f, y + MathF.Sin(a) * r * 1.7f, rays);
        }
        using var disc = Fill(new SKColor(0xFF, 0xD2, 0x3F));
        canvas.DrawCircle(x, y, r, disc);
        Face(canvas, x, y + 4, r * 0.9f);
    }

    static void Cloud(SKCanvas canvas, float x, float y, float s)
    {
        using var white = Fill(SKColors.White);
        canvas.DrawCircle(x, y, 50 * s, white);
        canvas.DrawCircle(x - 60 * s, y + 18 * s, 38 * s, white);
        canvas.DrawCircle(x + 62 * s, y + 15 * s, 42 * s, white);
        // The flat base ends at y + 58 s, just below the lowest circle (y + 57 s), so the three
        // puffs show only at the top and sides.
        canvas.DrawRoundRect(x - 95 * s, y + 10 * s, 195 * s, 48 * s, 24 * s, 24 * s, white);
    }

    /// <summary>
    /// The trunk runs from 200 s above groundY to 10 s below it. Its top ends inside the crown,
    /// whose middle circle reaches down to 165 s above the ground, so no gap shows.
    /// </summary>
    static void Tree(SKCanvas canvas, float x, float groundY, float s, bool blossom)
    {
        using var trunk = Fill(new SKColor(0x9C, 0x6B, 0x3F));
        canvas.DrawRoundRect(x - 18 * s, groundY - 200 * s, 36 * s, 210 * s, 12 * s, 12 * s, trunk);
        using var leaves = Fill(new SKColor(0x3F, 0xB8, 0x4F));
        canvas.DrawCircle(x, groundY - 260 * s, 95 * s, leaves);
        canvas.DrawCircle(x - 75 * s, groundY - 210 * s, 65 * s, leaves);
        canvas.DrawCircle(x + 75 * s, groundY - 210 * s, 65 * s, leaves);
        if (blossom)
        {
            using var pink = Fill(new SKColor(0xFF, 0xB3, 0xD1));
            // Seeding with the position gives a tree the same blossoms on each run, while trees at
            // different whole x values get their own pattern. Moving a tree therefore also
            // rearranges its blossoms.
            var random = new Random((int)x);
            for (int i = 0; i < 16; i++)
                canvas.DrawCircle(x + (float)(random.NextDouble() * 220 - 110) * s, groundY - (float)(180 + random.NextDouble() * 160) * s, 11 * s, pink);
        }
    }

    /// <summary>
    /// Scatters flower heads with centres between top and bottom. Stems go 30 px lower, so with a
    /// bottom of 710 some are cut off by the page edge at 720.
    /// </summary>
    static void Flowers(SKCanvas canvas, int count, float top, float bottom)
    {
        // The seed depends on the count alone: asking for one more flower moves all of them
        // instead of adding one to the same arrangement.
        var random = new Random(count * 31);
        SKColor[] petals = [new(0xFF, 0x5A, 0x7A), new(0xFF, 0xC8, 0x2E), new(0xB0, 0x6B, 0xFF), new(0xFF, 0xFF, 0xFF), new(0xFF, 0x8A, 0x3D)];
        using var centre = Fill(new SKColor(0xFF, 0xE0, 0x4D));
        using var stem = Line(new SKColor(0x2F, 0x9E, 0x44), 5);
        for (int i = 0; i < count; i++)
        {
            // Keeps the centres at least 40 px from the left and right edges, so no petal is cut
            // off there.
            float x = 40 + (float)random.NextDouble() * (Width - 80);
            float y = top + (float)random.NextDouble() * (bottom - top);
            canvas.DrawLine(x, y, x, y + 30, stem);
            // Colours are taken in turn, not at random: of 11 flowers, numbers 0, 5 and 10 share
            // the first colour.
            using var petal = Fill(petals[i % petals.Length]);
            for (int k = 0; k < 5; k++)
            {
                var a = k * MathF.PI * 2 / 5;
                canvas.DrawCircle(x + MathF.Cos(a) * 11, y + MathF.Sin(a) * 11, 9, petal);
            }
            // Drawn last to close the hole in the middle: the petals, 9 px in radius and 11 px
            // out, stop 2 px short of the centre.
            canvas.DrawCircle(x, y, 7, centre);
        }
    }

    /// <summary>
    /// One curve climbs from the bottom tip around the left lobe to the notch, and its mirror image
    /// returns on the right. Size is a scale, not a width: the heart is about 1.6 × size wide, and
    /// at size 90 its tip lies 81 px below y and its notch 27 px above.
    /// </summary>
    static void Heart(SKCanvas canvas, float x, float y, float size, SKColor colour)
    {
        using var path = new SKPath();
        path.MoveTo(x, y + size * 0.9f);
        path.CubicTo(x - size * 1.4f, y, x - size * 0.7f, y - size * 0.9f, x, y - size * 0.3f);
        path.CubicTo(x + size * 0.7f, y - size * 0.9f, x + size * 1.4f, y, x, y + size * 0.9f);
        path.Close();
        using var paint = Fill(colour);
        canvas.DrawPath(path, paint);
        using var shine = Fill(SKColors.White.WithAlpha(110));
        canvas.DrawOval(x - size * 0.45f, y - size * 0.2f, size * 0.16f, size * 0.1f, shine);
    }

    static void Star(SKCanvas canvas, float x, float y, float r, SKColor colour)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting at −90 degrees, which points up because y
            // grows downwards. Even corners lie on the full radius and odd ones at 0.45 of it,
            // which gives five points.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var radius = i % 2 == 0 ? r : r * 0.45f;
            var p = new SKPoint(x + MathF.Cos(a) * radius, y + MathF.Sin(a) * radius);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var paint = Fill(colour);
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// x is the middle of the house and groundY its foot. The roof sets the full extent: 185 px to
    /// each side and 360 px up.
    /// </summary>
    static void House(SKCanvas canvas, float x, float groundY)
    {
        using var wall = Fill(new SKColor(0xFF, 0xF4, 0xD6));
        canvas.DrawRect(x - 150, groundY - 230, 300, 230, wall);
        using var roof = Fill(new SKColor(0xE8, 0x4A, 0x3C));
        using var roofPath = new SKPath();
        // The eaves sit 5 px below the top of the wall and 35 px outside it, so the roof, drawn
        // after the wall, covers the joint.
        roofPath.MoveTo(x - 185, groundY - 225);
        roofPath.LineTo(x, groundY - 360);
        roofPath.LineTo(x + 185, groundY - 225);
        roofPath.Close();
        canvas.DrawPath(roofPath, roof);
        using var door = Fill(new SKColor(0x9C, 0x6B, 0x3F));
        canvas.DrawRoundRect(x - 35, groundY - 120, 70, 120, 30, 30, door);
        using var window = Fill(new SKColor(0x8F, 0xD3, 0xFF));
        canvas.DrawRoundRect(x - 125, groundY - 190, 65, 60, 8, 8, window);
        canvas.DrawRoundRect(x + 60, groundY - 190, 65, 60, 8, 8, window);
        Heart(canvas, x, groundY - 275, 18, new SKColor(0xFF, 0xC8, 0x2E));
    }

    /// <summary>
    /// The point (x, y) is where the two white spars cross, not the middle of the outline. With its
    /// tail the kite reaches from y − 60 to y + 150.
    /// </summary>
    static void Kite(SKCanvas canvas, float x, float y)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - 60);
        path.LineTo(x + 45, y);
        path.LineTo(x, y + 70);
        path.LineTo(x - 45, y);
        path.Close();
        using var body = Fill(new SKColor(0xFF, 0x5A, 0x7A));
        canvas.DrawPath(path, body);
        using var cross = Line(SKColors.White, 4);
        canvas.DrawLine(x, y - 60, x, y + 70, cross);
        canvas.DrawLine(x - 45, y, x + 45, y, cross);
        using var tail = Line(new SKColor(0xFF, 0xC8, 0x2E), 5);
        canvas.DrawLine(x, y + 70, x - 20, y + 110, tail);
        canvas.DrawLine(x - 20, y + 110, x + 5, y + 150, tail);
    }

    static void KiteString(SKCanvas canvas, float fromX, float fromY, float toX, float toY)
    {
        using var line = Line(new SKColor(0x55, 0x55, 0x55, 160), 2);
        using var path = new SKPath();
        path.MoveTo(fromX, fromY);
        // The control point lies 60 px right of the midpoint between the two given points. A
        // quadratic curve goes only half of the way towards it, so the string bows out by 30 px.
        path.QuadTo((fromX + toX) / 2 + 60, (fromY + toY) / 2, toX, toY + 70);
        canvas.DrawPath(path, line);
    }

    static void Butterfly(SKCanvas canvas, float x, float y, SKColor colour)
    {
        using var wing = Fill(colour);
        canvas.DrawOval(x - 22, y - 12, 22, 18, wing);
        canvas.DrawOval(x + 22, y - 12, 22, 18, wing);
        canvas.DrawOval(x - 16, y + 14, 14, 12, wing);
        canvas.DrawOval(x + 16, y + 14, 14, 12, wing);
        // The body goes on last: the lower wings leave a 4 px gap between them, which this 6 px
        // line covers.
        using var body = Line(new SKColor(0x3B, 0x2A, 0x22), 6);
        canvas.DrawLine(x, y - 20, x, y + 24, body);
    }

    static void Rainbow(SKCanvas canvas, float x, float y, float r)
    {
        SKColor[] bands = [new(0xFF, 0x5A, 0x5A), new(0xFF, 0xA5, 0x3D), new(0xFF, 0xE0, 0x4D), new(0x6B, 0xD9, 0x6B), new(0x5B, 0xB8, 0xFF), new(0xA0, 0x7B, 0xFF)];
        for (int i = 0; i < bands.Length; i++)
        {
            using var band = Line(bands[i].WithAlpha(190), 26);
            // The radius shrinks by exactly the stroke width, so bands touch without overlapping;
            // since they are translucent, an overlap would show as a darker stripe. Change both
            // values of 26 together. With r = 520 the six bands run from 520 down to 390.
            var radius = r - i * 26;
            // Angles go clockwise from the right-hand side, so 180 degrees starting at 180 is the
            // upper half of the circle.
            canvas.DrawArc(new SKRect(x - radius, y - radius, x + radius, y + radius), 180, 180, false, band);
        }
    }

    static void Ball(SKCanvas canvas, float x, float y, float r)
    {
        using var red = Fill(new SKColor(0xFF, 0x5A, 0x5A));
        canvas.DrawCircle(x, y, r, red);
        using var band = Line(SKColors.White, 8);
        // The lower half of a flattened oval, sagging to 0.4 r below the centre, which makes the
        // ball look round.
        canvas.DrawArc(new SKRect(x - r, y - r * 0.4f, x + r, y + r * 0.4f), 0, 180, false, band);
    }

    static void SpeechBubble(SKCanvas canvas, float x, float y, SKColor accent)
    {
        using var white = Fill(SKColors.White);
        canvas.DrawRoundRect(x - 110, y - 65, 220, 130, 50, 50, white);
        using var tail = new SKPath();
        // The tail leans towards the middle of the page: right for a bubble in the left half, left
        // otherwise, including x = 640. Its upper corners lie inside the bubble, whose edge is at
        // y + 65, so the two white shapes join without a gap.
        tail.MoveTo(x + (x < Width / 2 ? 40 : -40), y + 55);
        tail.LineTo(x + (x < Width / 2 ? 90 : -90), y + 130);
        tail.LineTo(x + (x < Width / 2 ? 5 : -5), y + 60);
        tail.Close();
        canvas.DrawPath(tail, white);
        Heart(canvas, x - 45, y, 26, accent);
        Star(canvas, x + 45, y, 30, new SKColor(0xFF, 0xC8, 0x2E));
    }

    /// <summary>
    /// Draws only eyes, cheeks and smile, so the caller must paint the head first. All offsets are
    /// fractions of r, which lets Sun and Person share it at any size.
    /// </summary>
    static void Face(SKCanvas canvas, float x, float y, float r)
    {
        using var eye = Fill(new SKColor(0x3B, 0x2A, 0x22));
        canvas.DrawCircle(x - r * 0.33f, y - r * 0.12f, r * 0.09f, eye);
        canvas.DrawCircle(x + r * 0.33f, y - r * 0.12f, r * 0.09f, eye);
        using var cheek = Fill(new SKColor(0xFF, 0x8A, 0x9A, 140));
        canvas.DrawCircle(x - r * 0.55f, y + r * 0.18f, r * 0.13f, cheek);
        canvas.DrawCircle(x + r * 0.55f, y + r * 0.18f, r * 0.13f, cheek);
        // The lower limit of 2 px keeps the smile visible on small faces; it takes effect for r
        // below 25.
        using var smile = Line(new SKColor(0xC0, 0x3A, 0x3A), Math.Max(2, r * 0.08f));
        canvas.DrawArc(new SKRect(x - r * 0.3f, y - r * 0.05f, x + r * 0.3f, y + r * 0.38f), 20, 140, false, smile);
    }

    /// <summary>A smiling person standing on the ground at (x, groundY); the scale sets the height (1 = an adult of about 430 px).</summary>
    static void Person(SKCanvas canvas, Figure figure, float x, float groundY, float s, SKColor clothes, bool waving)
    {
        // A child's head is a quarter larger than its scale alone gives: at s = 0.62 the radius is
        // 37.2 instead of 29.8, so the figure looks like a child and not a shrunken adult.
        float headR = 48 * s * (figure == Figure.Child ? 1.25f : 1);
        // Heights are measured up from the ground. At s = 1 the shoulders are at 330 and the top
        // of the hair at 330 + 43.2 + 52.8 = 426.
        float bodyTop = groundY - 330 * s;
        float hip = groundY - 150 * s;
        // Only the father wears trousers; the other figures have bare legs in the skin colour. The
        // legs come before shoes and torso, which hide their round ends.
        using var legs = Line(figure == Figure.Father ? new SKColor(0x2F, 0x3E, 0x6B) : Skin, 26 * s);
        canvas.DrawLine(x - 25 * s, hip, x - 28 * s, groundY - 10 * s, legs);
        canvas.DrawLine(x + 25 * s, hip, x + 28 * s, groundY - 10 * s, legs);
        using var shoe = Fill(new SKColor(0x4A, 0x3A, 0x55));
        canvas.DrawOval(x - 36 * s, groundY - 6 * s, 22 * s, 10 * s, shoe);
        canvas.DrawOval(x + 36 * s, groundY - 6 * s, 22 * s, 10 * s, shoe);

        using var body = Fill(clothes);
        using var torso = new SKPath();
        if (figure == Figure.Mother || figure == Figure.Child)
        {
            // A dress: narrow at the shoulders, wide at the hem.
            torso.MoveTo(x - 45 * s, bodyTop);
            torso.LineTo(x + 45 * s, bodyTop);
            torso.LineTo(x + 95 * s, hip + 20 * s);
            torso.LineTo(x - 95 * s, hip + 20 * s);
            torso.Close();
        }
        else
        {
            torso.AddRoundRect(new SKRect(x - 62 * s, bodyTop, x + 62 * s, hip + 10 * s), 30 * s, 30 * s);
        }
        canvas.DrawPath(torso, body);

        using var arm = Line(Skin, 20 * s);
        // Both arms start inside the torso, so they join it for the dress as well as for the
        // father's straight shape. This one hangs down in all poses; only the arm on the right of
        // the picture waves.
        canvas.DrawLine(x - 50 * s, bodyTop + 30 * s, x - 95 * s, bodyTop + 150 * s, arm);
        if (waving)
            canvas.DrawLine(x + 50 * s, bodyTop + 30 * s, x + 110 * s, bodyTop - 60 * s, arm);
        else
            canvas.DrawLine(x + 50 * s, bodyTop + 30 * s, x + 95 * s, bodyTop + 150 * s, arm);

        // There is no neck: the head's centre is only 0.9 radii above the shoulders, so the chin
        // overlaps the clothes a little.
        float headY = bodyTop - headR * 0.9f;
        using var hair = Fill(Hair);
        // Long hair must be drawn before the face, which then covers its middle and leaves hair at
        // the sides and below the chin.
        if (figure == Figure.Mother)
            canvas.DrawRoundRect(x - headR * 1.15f, headY - headR * 1.1f, headR * 2.3f, headR * 2.4f, headR, headR, hair);
        using var skin = Fill(Skin);
        canvas.DrawCircle(x, headY, headR, skin);
        // Fringe on top of the face.
        canvas.DrawArc(new SKRect(x - headR * 1.05f, headY - headR * 1.1f, x + headR * 1.05f, headY + headR * 0.6f), 180, 180, true, hair);
        if (figure == Figure.Child)
        {
            using var bow = Fill(new SKColor(0xFF, 0x5A, 0x7A));
            canvas.DrawCircle(x + headR * 0.8f, headY - headR * 0.85f, headR * 0.28f, bow);
        }
        // Moved down by 0.15 radii to clear the fringe, whose straight edge lies 0.25 radii above
        // the head's centre; the eyes end up just below that centre. It comes last so that neither
        // skin nor hair covers it.
        Face(canvas, x, headY + headR * 0.15f, headR);
    }
}
