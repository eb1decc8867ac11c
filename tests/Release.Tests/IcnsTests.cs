/*
 * Checks the big-endian layout Icns.Make builds: an 8-byte file header with the total length, then
 * for each size an 8-byte element header and the image bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Stackfire.Tools.Release;

namespace Stackfire.Release.Tests;

public class IcnsTests
{
    [Fact]
    public void Make_TwoSizes_HeaderLengthAndOneElementPerSizeInSizeOrder()
    {
        byte[] small = [1, 2, 3], large = [4, 5, 6, 7, 8];

        // Given largest first, to show that the elements are sorted by size.
        var icns = Icns.Make([(512, large), (256, small)]);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // 32 bytes in all: the second element starts at 8 + 8 + 3 = 19 and its image at 27.
        Assert.Equal(8 + 8 + 3 + 8 + 5, icns.Length);
        Assert.Equal("ic08", Encoding.ASCII.GetString(icns, 8, 4));
        Assert.Equal(8 + 3, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(12)));
        Assert.Equal(small, icns[16..19]);
        Assert.Equal("ic09", Encoding.ASCII.GetString(icns, 19, 4));
        Assert.Equal(large, icns[27..]);
    }

    [Fact]
    public void Make_SizeWithoutAnElementType_IsRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => Icns.Make([(300, [1])]));
        Assert.Contains("300 px", error.Message, StringComparison.Ordinal);
    }
}
