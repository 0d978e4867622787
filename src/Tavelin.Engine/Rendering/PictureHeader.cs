/*
 * Lets Picture.FromBytes learn format and size straight from encoded bytes. TryRead tests for PNG,
 * then JPEG, then SVG text; JPEG needs a walk through its segments in TryReadJpegSize, while SVG
 * relies on the three patterns at the end. The answer is true only when both sides come out above
 * zero, so callers should ignore the out values on false.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tavelin.Engine.Rendering;

/// <summary>Reads a picture's format and size without decoding it.</summary>
public static partial class PictureHeader
{
    public static bool TryRead(byte[] data, out PictureFormat format, out int width, out int height)
    {
        format = PictureFormat.Png; width = height = 0;
        // 24 bytes reach to the end of the size fields: 8 of signature, 8 of chunk length and
        // type, then width at 16 and height at 20.
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            width = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16));
            height = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20));
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            format = PictureFormat.Jpeg;
            return TryReadJpegSize(data, out width, out height);
        }
        // Only the first 2048 bytes are searched, so the svg tag and its size attributes must lie
        // within them.
        var head = Encoding.UTF8.GetString(data, 0, Math.Min(data.Length, 2048));
        if (head.Contains("<svg", StringComparison.Ordinal))
        {
            format = PictureFormat.Svg;
            var m = ViewBox().Match(head);
            if (m.Success)
            {
                width = (int)Math.Round(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                height = (int)Math.Round(double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
            var wm = WidthAttr().Match(head);
            var hm = HeightAttr().Match(head);
            // Width and height replace the viewBox size only when both are present: viewBox "0 0
            // 64 32" with width 128 alone stays 64 x 32.
            if (wm.Success && hm.Success)
            {
                width = (int)Math.Round(double.Parse(wm.Groups[1].Value, CultureInfo.InvariantCulture));
                height = (int)Math.Round(double.Parse(hm.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            return width > 0 && height > 0;
        }
        return false;
    }

    private static bool TryReadJpegSize(byte[] d, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) { i++; continue; }
            var marker = d[i + 1];
            var len = (d[i + 2] << 8) | d[i + 3];
            // The frame headers carry the size; C4, C8 and CC lie in the same range but are not
            // frame headers. Height is stored before width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = (d[i + 5] << 8) | d[i + 6];
                width = (d[i + 7] << 8) | d[i + 8];
                return width > 0 && height > 0;
            }
            // The segment length counts its own two bytes but not the two of the marker.
            i += 2 + len;
        }
        return false;
    }

    [GeneratedRegex("viewBox\\s*=\\s*\"\\s*([-\\d.]+)[\\s,]+([-\\d.]+)[\\s,]+([\\d.]+)[\\s,]+([\\d.]+)\\s*\"")]
    private static partial Regex ViewBox();

    /// <summary>
    /// Takes plain numbers or px; "100%" does not match, which leaves the viewBox size in force.
    /// </summary>
    [GeneratedRegex("<svg[^>]*\\swidth\\s*=\\s*\"([\\d.]+)(?:px)?\"")]
    private static partial Regex WidthAttr();

    [GeneratedRegex("<svg[^>]*\\sheight\\s*=\\s*\"([\\d.]+)(?:px)?\"")]
    private static partial Regex HeightAttr();
}
