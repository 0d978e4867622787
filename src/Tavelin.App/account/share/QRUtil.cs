using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Tavelin.App.account.share;

/// <summary>QR codes as coloured pixels for the share picture.</summary>
public static class QRUtil
{
    /// <summary>
    /// A size x size code of the text (UTF-8, level M, no margin): dark modules in the colour, light ones white,
    /// as RGBA bytes row by row. The matrix is read (row, column) while the encoder indexes (column, row), so
    /// the code comes out mirrored about its diagonal, which readers accept. Null when it cannot be made.
    /// </summary>
    public static byte[]? CreatQRWithColor(string content, int size, float r, float g, float b, float a)
    {
        if (string.IsNullOrEmpty(content) || size <= 0 || size > 4096) return null;
        try
        {
            var hints = new Dictionary<EncodeHintType, object>
            {
                [EncodeHintType.CHARACTER_SET] = "UTF-8",
                [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
                [EncodeHintType.MARGIN] = 0,
            };
            var matrix = new QRCodeWriter().encode(content, BarcodeFormat.QR_CODE, size, size, hints);
            if (matrix == null || matrix.Width < size || matrix.Height < size) return null;
            var dark = new[] { ToByte(r), ToByte(g), ToByte(b), ToByte(a) };
            var pixels = new byte[size * size * 4];
            for (var row = 0; row < size; row++)
                for (var col = 0; col < size; col++)
                {
                    var at = (row * size + col) * 4;
                    if (matrix[row, col])
                    {
                        pixels[at] = dark[0]; pixels[at + 1] = dark[1]; pixels[at + 2] = dark[2]; pixels[at + 3] = dark[3];
                    }
                    else
                    {
                        pixels[at] = 255; pixels[at + 1] = 255; pixels[at + 2] = 255; pixels[at + 3] = 255;
                    }
                }
            return pixels;
        }
        catch (WriterException)
        {
            return null;
        }
    }

    public static byte ToByte(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
