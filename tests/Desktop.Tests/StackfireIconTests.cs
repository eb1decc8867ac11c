/*
 * Reads the icon file byte by byte and checks it against the ICO layout. Entries parses the header
 * and directory, asserting as it goes, and returns each image's size with its raw bytes; the three
 * tests all start from that list. They check the set of sizes, the 256 pixel image against the
 * content's Icon256.png, and the smaller images as uncompressed bitmaps with a transparency mask.
 */
using System.Buffers.Binary;
using Stackfire.Tests.Shared;
using StbImageSharp;

namespace Stackfire.Desktop.Tests;

/// <summary>
/// The Windows executable's icon file, src/Desktop/Stackfire.ico, written by tools/IconGen and embedded by the Windows
/// build: every size Windows asks for, each image whole, and the same picture as the application icon the content holds.
/// </summary>
public sealed class StackfireIconTests
{
    private static readonly byte[] s_ico = File.ReadAllBytes(RepositoryFiles.PathOf("src", "Desktop", "Stackfire.ico"));

    /// <summary>
    /// Walks the 6-byte header, then one 16-byte directory entry per image, in file order. A
    /// malformed directory fails here, inside whichever test called.
    /// </summary>
    private static List<(int Size, byte[] Image)> Entries()
    {
        var span = s_ico.AsSpan();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(span));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(span[2..]));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        var entries = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var e = span.Slice(6 + 16 * i, 16);
            // A single byte cannot hold 256, so the format writes that size as 0.
            int width = e[0] == 0 ? 256 : e[0], height = e[1] == 0 ? 256 : e[1];
            Assert.Equal(width, height);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // An image must start after the whole directory and end within the file. With six
            // images the lowest offset allowed is 6 + 16 * 6 = 102.
            Assert.InRange(offset, 6 + 16 * count, s_ico.Length - length);
            entries.Add((width, s_ico.AsSpan(offset, length).ToArray()));
        }
        return entries;
    }

    [Fact]
    public void Ico_HoldsEverySizeWindowsAsksFor()
    {
        Assert.Equal([16, 24, 32, 48, 64, 256], Entries().Select(e => e.Size));
    }

    [Fact]
    public void Ico_LargestImage_IsTheContentsApplicationIcon()
    {
        var (_, png) = Entries().Single(e => e.Size == 256);
        var icon = PngPicture.Load(RepositoryFiles.PathOf("assets", "Resources", "Application", "Icon256.png"));

        // Compares decoded pixels, not file bytes, so a different PNG compression of the same
        // picture still passes.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((256, 256), (image.Width, image.Height));
        Assert.True(icon.Rgba.AsSpan().SequenceEqual(image.Data), "the .ico's 256 px image is not Icon256.png: rerun tools/IconGen");
    }

    [Fact]
    public void Ico_SmallImages_AreWholeBitmapsTransparentAtTheRoundedCorners()
    {
        foreach (var (size, bmp) in Entries().Where(e => e.Size < 256))
        {
            var b = bmp.AsSpan();
            // Mask rows hold one bit per pixel, padded to a multiple of four bytes: 16 pixels take
            // 4 bytes, 48 pixels take 8.
            int maskStride = (size + 31) / 32 * 4;
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(b));
            Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
            // A bitmap inside an icon states double its height, because the colour rows and the
            // mask rows are counted together.
            Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(b[8..]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(b[14..]));
            // Header, four bytes per pixel, then the mask, with nothing missing or left over: at
            // 16 pixels 40 + 1024 + 64 = 1128 bytes.
            Assert.Equal(40 + size * size * 4 + maskStride * size, bmp.Length);
            // Rows run bottom up, blue-green-red-alpha: the corner is outside the rounded tile, the middle inside it.
            byte Alpha(int x, int y) => bmp[40 + ((size - 1 - y) * size + x) * 4 + 3];
            // The mask follows the colour data, also bottom up. The leftmost pixel of a byte is
            // its highest bit, and a set bit means transparent.
            bool Masked(int x, int y) => (bmp[40 + size * size * 4 + (size - 1 - y) * maskStride + x / 8] & (0x80 >> (x % 8))) != 0;
            Assert.True(Alpha(0, 0) == 0 && Masked(0, 0), $"{size} px: the top left corner is not transparent");
            Assert.True(Alpha(size / 2, size / 2) == 255 && !Masked(size / 2, size / 2), $"{size} px: the middle is not opaque");
        }
    }
}
