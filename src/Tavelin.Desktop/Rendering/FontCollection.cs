/*
 * Rebuilds one face of a font collection as a font file of its own. ExtractFace walks the face
 * offsets, asks FaceNames for each face's names and passes the chosen offset to Standalone, which
 * copies the tables behind a new directory. Both helpers read the directory through Tables. Table
 * offsets count from the start of the whole collection, not from the face, so they must be
 * rewritten for the new file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tavelin.Desktop.Rendering;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc) as a standalone font file, since the
/// glyph rasteriser reads only the first face of a collection, which for the usual CJK collections is
/// the Japanese one.
/// </summary>
public static class FontCollection
{
    /// <summary>
    /// The length test also guarantees that the face count at bytes 8 to 11 can be read.
    /// </summary>
    public static bool IsCollection(byte[] data) => data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>The first face whose name contains the hint (" SC" for simplified Chinese), or face 0; null when the file is damaged.</summary>
    public static byte[]? ExtractFace(byte[] data, string nameHint)
    {
        try
        {
            if (!IsCollection(data)) return data;
            var count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            // A count above int.MaxValue turns negative in the cast and is refused here too.
            if (count <= 0 || count > 256) return null;
            // Holds the byte offset of a face, not its index; -1 means none yet, and the loop
            // stops at the first match.
            var chosen = -1;
            for (var i = 0; i < count && chosen < 0; i++)
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * i));
                if (FaceNames(data, offset).Any(n => n.Contains(nameHint, StringComparison.Ordinal))) chosen = offset;
            }
            if (chosen < 0) chosen = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            return Standalone(data, chosen);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each 16-byte record holds tag, checksum, offset and length, in that order, after a 12-byte
    /// face header. This is an iterator, so a bad offset throws while the caller enumerates, still
    /// inside ExtractFace's try.
    /// </summary>
    private static IEnumerable<(uint Tag, int Offset, int Length, uint Checksum)> Tables(byte[] data, int face)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        for (var i = 0; i < n; i++)
        {
            var r = face + 12 + 16 * i;
            yield return (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(r)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(r + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(r + 12)), BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(r + 4)));
        }
    }

    private static List<string> FaceNames(byte[] data, int face)
    {
        var names = new List<string>();
        foreach (var t in Tables(data, face))
        {
            if (t.Tag != 0x6E616D65) continue; // 'name'
            var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(t.Offset + 2));
            var strings = t.Offset + BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(t.Offset + 4));
            for (var i = 0; i < count; i++)
            {
                // Records are 12 bytes each after a 6-byte header, so record 2 starts 30 bytes
                // into the table.
                var r = t.Offset + 6 + 12 * i;
                var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(r));
                var nameId = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(r + 6));
                var length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(r + 8));
                var offset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(r + 10));
                // Platform 3 is Windows, whose names are big-endian UTF-16 as the decoding below
                // expects; ids 1 and 4 are the family and full names.
                if (platform != 3 || nameId is not (1 or 4)) continue;
                names.Add(Encoding.BigEndianUnicode.GetString(data, strings + offset, length));
            }
        }
        return names;
    }

    private static byte[] Standalone(byte[] data, int face)
    {
        var tables = Tables(data, face).ToList();
        var headerSize = 12 + 16 * tables.Count;
        // Rounds each table up to a multiple of 4, as the format requires: length 10 gives 13 & ~3
        // = 12.
        var total = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[total];
        // The header can be copied as it is, because the number of tables does not change.
        data.AsSpan(face, 12).CopyTo(output);
        var at = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var r = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r), t.Tag);
            // Still valid, since the table's bytes are copied unchanged; only the offset differs.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 4), t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 12), (uint)t.Length);
            data.AsSpan(t.Offset, t.Length).CopyTo(output.AsSpan(at));
            // Must round as total does. The skipped padding bytes are already zero in the new
            // array.
            at += (t.Length + 3) & ~3;
        }
        return output;
    }
}
