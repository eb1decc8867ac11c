using StbImageWriteSharp;

namespace Stackfire.Tools.IconGen;

/// <summary>
/// A Windows icon file (.ico): the directory of images, then each image. Images up to 64 px are 32-bit
/// device-independent bitmaps (rows bottom up, blue-green-red-alpha, then the 1-bit mask Windows still reads);
/// the 256 px image is a PNG, as Windows has taken for that size since Vista and as keeps the file small.
/// </summary>
internal static class IcoFile
{
    /// <summary>The sizes Explorer, the taskbar and the title bar ask for at 100 to 200 % display scaling.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 256];

    private const int DirectoryHeader = 6;
    private const int DirectoryEntry = 16;
    private const int BitmapHeader = 40;

    public static byte[] Make(IReadOnlyList<Canvas> images)
    {
        var bodies = images.Select(Body).ToList();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        var offset = DirectoryHeader + DirectoryEntry * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var c = images[i];
            // A width or height of 256 is written as 0.
            w.Write((byte)(c.Width & 0xFF));
            w.Write((byte)(c.Height & 0xFF));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(bodies[i].Length);
            w.Write(offset);
            offset += bodies[i].Length;
        }
        foreach (var body in bodies)
            w.Write(body);
        w.Flush();
        return ico.ToArray();
    }

    private static byte[] Body(Canvas canvas)
    {
        var rgba = canvas.ToRgba8();
        if (canvas.Width > 64)
        {
            using var png = new MemoryStream();
            new ImageWriter().WritePng(rgba, canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, png);
            return png.ToArray();
        }
        int width = canvas.Width, height = canvas.Height;
        int maskStride = (width + 31) / 32 * 4;
        using var bmp = new MemoryStream();
        using var w = new BinaryWriter(bmp);
        w.Write(BitmapHeader);
        w.Write(width);
        // The height counts the colour rows and the mask rows.
        w.Write(height * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0);
        w.Write(width * height * 4 + maskStride * height);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                w.Write(rgba[i + 2]);
                w.Write(rgba[i + 1]);
                w.Write(rgba[i]);
                w.Write(rgba[i + 3]);
            }
        }
        // The mask: 1 where the pixel is fully transparent.
        for (int y = height - 1; y >= 0; y--)
        {
            var row = new byte[maskStride];
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0)
                    row[x / 8] |= (byte)(0x80 >> (x % 8));
            }
            w.Write(row);
        }
        w.Flush();
        return bmp.ToArray();
    }
}
