/*
 * Encodes a sequence of bitmaps as one looping GIF held in memory. Write first copies all frames,
 * because the shared palette is chosen from the colours of the whole animation, then maps each
 * pixel to a palette index. From there it works on indexes only: Changed finds the rectangle that
 * differs from the previous frame, and Lzw appends its packed pixels to the output. The header,
 * the palette and the frame blocks must be written in exactly this order, since the format is read
 * sequentially.
 */
using SkiaSharp;

namespace Tavelin.Packages;

/// <summary>
/// A small GIF89a encoder for opaque animation frames: one global palette of the most used colours (the last
/// index kept transparent), each frame after the first stored as the rectangle that changed, with unchanged
/// pixels inside it transparent so LZW packs them, and an endless loop.
/// </summary>
public static class GifWriter
{
    public static byte[] Write(IEnumerable<SKBitmap> frames, int framesPerSecond, int colours = 32)
    {
        var pixels = new List<uint[]>();
        int width = 0, height = 0;
        foreach (var frame in frames)
        {
            // Write takes ownership of the bitmaps and disposes each once copied, so a lazy source
            // need not keep them all alive.
            using (frame)
            {
                // The last frame's size is applied to all of them below, so the frames must share
                // one size.
                width = frame.Width;
                height = frame.Height;
                var data = new uint[width * height];
                var bytes = frame.GetPixelSpan();
                // Reads four bytes per pixel without row padding, packs the first three as
                // 0xRRGGBB and ignores the fourth.
                for (int i = 0; i < data.Length; i++)
                    data[i] = (uint)(bytes[4 * i] << 16 | bytes[4 * i + 1] << 8 | bytes[4 * i + 2]);
                pixels.Add(data);
            }
        }
        if (pixels.Count == 0)
            throw new ArgumentException("an animation needs at least one frame", nameof(frames));

        // One index is held back for transparency: with 32 colours, the palette gets at most 31
        // entries (0 to 30) and index 31 means unchanged.
        var palette = Palette(pixels, colours - 1);
        int transparent = colours - 1;
        // Caches the match for each distinct colour, so the palette search runs once per colour
        // and not once per pixel.
        var nearest = new Dictionary<uint, byte>();
        byte Index(uint rgb)
        {
            if (nearest.TryGetValue(rgb, out var i)) return i;
            int best = 0, bestDistance = int.MaxValue;
            for (int p = 0; p < palette.Count; p++)
            {
                int dr = (int)(rgb >> 16 & 255) - (int)(palette[p] >> 16 & 255), dg = (int)(rgb >> 8 & 255) - (int)(palette[p] >> 8 & 255), db = (int)(rgb & 255) - (int)(palette[p] & 255);
                // Squared distance with green weighted most and blue least. A palette colour
                // matches itself at distance 0, and a tie keeps the earlier, more used entry.
                int d = dr * dr * 3 + dg * dg * 4 + db * db * 2;
                if (d < bestDistance) { bestDistance = d; best = p; }
            }
            return nearest[rgb] = (byte)best;
        }
        var indexed = pixels.Select(f => f.Select(Index).ToArray()).ToList();

        using var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write("GIF89a"u8);
        w.Write((ushort)width);
        w.Write((ushort)height);
        // The colour table size must be a power of two: 32 colours give 5 bits, 20 would also give
        // 5.
        int bits = (int)Math.Ceiling(Math.Log2(colours));
        // Sets the global table flag and stores the bit count less one in two fields; 5 bits give
        // 0xC4.
        w.Write((byte)(0x80 | (bits - 1) << 4 | (bits - 1)));
        w.Write((byte)0);
        w.Write((byte)0);
        // Writes as many colours as the header announced, filling unused places, including the
        // transparent index, with black.
        for (int p = 0; p < 1 << bits; p++)
        {
            var c = p < palette.Count ? palette[p] : 0u;
            w.Write((byte)(c >> 16));
            w.Write((byte)(c >> 8));
            w.Write((byte)c);
        }
        // The application extension that makes players loop; its final count of 0 means endlessly.
        w.Write([0x21, 0xFF, 0x0B]);
        w.Write("NETSCAPE2.0"u8);
        w.Write([0x03, 0x01, 0x00, 0x00, 0x00]);

        for (int f = 0; f < indexed.Count; f++)
        {
            // Whole hundredths per frame, rounded on the running total so the average rate holds.
            var delay = (f + 1) * 100 / framesPerSecond - f * 100 / framesPerSecond;
            // The first frame has nothing to build on and is stored whole.
            var (x0, y0, x1, y1) = f == 0 ? (0, 0, width - 1, height - 1) : Changed(indexed[f - 1], indexed[f], width, height);
            // The flags say to leave this frame in place and to honour the transparent index.
            // Later frames depend on both, as their transparent pixels show what was drawn before.
            w.Write([0x21, 0xF9, 0x04, (byte)(1 << 2 | 1)]);
            // At 12 frames per second, the first three delays are 8, 8 and 9 hundredths.
            w.Write((ushort)delay);
            w.Write((byte)transparent);
            w.Write((byte)0);
            w.Write((byte)0x2C);
            w.Write((ushort)x0);
            w.Write((ushort)y0);
            w.Write((ushort)(x1 - x0 + 1));
            w.Write((ushort)(y1 - y0 + 1));
            w.Write((byte)0);
            var region = new byte[(x1 - x0 + 1) * (y1 - y0 + 1)];
            int k = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++, k++)
                {
                    var v = indexed[f][y * width + x];
                    region[k] = f > 0 && indexed[f - 1][y * width + x] == v ? (byte)transparent : v;
                }
            w.Write((byte)bits);
            // Lzw writes to the underlying stream itself, so its data must directly follow the
            // minimum code size written above.
            Lzw(region, bits, output);
        }
        w.Write((byte)0x3B);
        w.Flush();
        return output.ToArray();
    }

    /// <summary>The most used colours, ties broken by colour value so the result is repeatable.</summary>
    static List<uint> Palette(List<uint[]> frames, int count)
    {
        var use = new Dictionary<uint, long>();
        foreach (var frame in frames)
            foreach (var c in frame)
                use[c] = use.GetValueOrDefault(c) + 1;
        return use.OrderByDescending(p => p.Value).ThenBy(p => p.Key).Take(count).Select(p => p.Key).ToList();
    }

    static (int, int, int, int) Changed(byte[] before, byte[] after, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (before[y * width + x] != after[y * width + x])
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        // Identical frames still yield one pixel at the origin. It is written as transparent, so
        // the picture stays the same while the frame keeps its delay, and Lzw gets at least one
        // byte.
        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    /// <summary>GIF's variable-width LZW, written as sub-blocks of at most 255 bytes.</summary>
    static void Lzw(byte[] data, int minimumBits, Stream output)
    {
        // With 5 bits, 0 to 31 are pixel values, 32 clears the table, 33 ends the data and new
        // sequences start at 34, in codes of 6 bits.
        int clear = 1 << minimumBits, end = clear + 1;
        var table = new Dictionary<int, int>();
        int next = end + 1, width = minimumBits + 1;
        var block = new List<byte>(255);
        int buffer = 0, filled = 0;
        void Emit(int code)
        {
            // Codes are packed from the lowest bit up; fewer than 8 bits remain between calls, so
            // a 12-bit code fits the int easily.
            buffer |= code << filled;
            filled += width;
            while (filled >= 8)
            {
                block.Add((byte)buffer);
                buffer >>= 8;
                filled -= 8;
                if (block.Count == 255) Flush();
            }
        }
        void Flush()
        {
            output.WriteByte((byte)block.Count);
            output.Write(block.ToArray());
            block.Clear();
        }
        Emit(clear);
        int prefix = data[0];
        for (int i = 1; i < data.Length; i++)
        {
            // A known sequence is identified by its code and the next pixel, which takes 8 bits,
            // so the pair fits one int key.
            int key = prefix << 8 | data[i];
            if (table.TryGetValue(key, out var code))
            {
                prefix = code;
                continue;
            }
            Emit(prefix);
            if (next < 4096)
            {
                table[key] = next++;
                // Widens once the code just assigned no longer fits: assigning 64 makes next 65
                // and moves from 6 to 7 bits. A reader's table runs one entry behind, hence the
                // comparison with > and not >=.
                if (next > 1 << width && width < 12) width++;
            }
            else
            {
                // GIF codes stop at 12 bits, so a full table is dropped. The clear code must go
                // out at the old width, before the reset.
                Emit(clear);
                table.Clear();
                next = end + 1;
                width = minimumBits + 1;
            }
            prefix = data[i];
        }
        Emit(prefix);
        Emit(end);
        if (filled > 0) block.Add((byte)buffer);
        // An empty block must not be written here, because a zero length byte is the end mark that
        // follows.
        if (block.Count > 0) Flush();
        output.WriteByte(0);
    }
}
