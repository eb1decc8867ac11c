/*
 * Feeds PictureFile.Check one shipped icon, whole and then damaged in several ways. A null result
 * means no fault; otherwise the text must contain the reason listed in Damages. The damage names
 * in that table are matched by the switch in the test, so the two must be changed together.
 */
using Stackfire.Desktop.Ui;
using Stackfire.Engine.Content;

namespace Stackfire.Desktop.Tests.Ui;

/// <summary>Pictures are content: a damaged PNG is refused with the reason before raylib is given it.</summary>
public sealed class PictureFileTests
{
    /// <summary>
    /// Reads the file anew on each call, so the helpers below can change the array in place without
    /// affecting another test.
    /// </summary>
    private static byte[] Shipped() => File.ReadAllBytes(Path.Combine(Resources.ResourcesFolder, "Icons", "Coin.png"));

    [Fact]
    public void Check_ShippedPicture_HasNoFault() => Assert.Null(PictureFile.Check(Shipped()));

    public static TheoryData<string, string> Damages => new()
    {
        { "garbage", "expected a PNG picture the game can show; the file does not start with the PNG signature" },
        { "empty", "expected a PNG picture the game can show; the file does not start with the PNG signature" },
        { "cut", "the file ends at byte 33, before its end chunk" },
        { "flipped", "is damaged (its checksum does not match)" },
        { "long chunk", "is longer than the file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Check_DamagedPicture_SaysWhatIsWrong(string damage, string problem)
    {
        var bytes = Shipped();
        // The cut keeps the 8-byte signature and the 25-byte header chunk, so the file stops
        // exactly between two chunks. Names not listed, here "long chunk", fall to the last arm.
        bytes = damage switch
        {
            "garbage" => [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))],
            "empty" => [],
            "cut" => bytes[..33],
            "flipped" => Flip(bytes, bytes.Length / 2),
            _ => LongFirstChunk(bytes),
        };

        var found = PictureFile.Check(bytes);

        Assert.NotNull(found);
        Assert.Contains(problem, found, StringComparison.Ordinal);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Toggles a single bit. The expected message holds only if the position falls in a chunk's
        // data or checksum, not in its length.
        bytes[at] ^= 0x40;
        return bytes;
    }

    private static byte[] LongFirstChunk(byte[] bytes)
    {
        // The first chunk's length field follows the 8-byte signature, high byte first. The value
        // written is about two billion, far more than the file holds.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 0x7FFF0000);
        return bytes;
    }
}
