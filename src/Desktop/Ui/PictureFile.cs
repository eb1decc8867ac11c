using Raylib_cs;
using Stackfire.Engine.Content;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// Pictures as content: read as every content file is (a regular file inside the assets folder) and decoded
/// in memory, so that the content check decodes each one exactly as the window does.
/// </summary>
internal static class PictureFile
{
    /// <summary>The content check's decoders for the window's files, by extension.</summary>
    public static IReadOnlyDictionary<string, Func<byte[], string?>> CheckDecoders { get; } =
        new Dictionary<string, Func<byte[], string?>>(StringComparer.OrdinalIgnoreCase) { [".png"] = Check };

    /// <summary>The picture at <paramref name="path"/>; an invalid image and the reason when it cannot be read or decoded.</summary>
    public static Image Load(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = ContentFiles.ReadAllBytes(path);
        }
        catch (ContentException ex)
        {
            problem = ex.Fault.Problem;
            return default;
        }
        return Decode(bytes, out problem);
    }

    /// <summary>What is wrong with a picture file's bytes, or null when the window can show it.</summary>
    public static string? Check(byte[] bytes)
    {
        var image = Decode(bytes, out var problem);
        if (Raylib.IsImageValid(image))
            Raylib.UnloadImage(image);
        return problem;
    }

    private const string Expected = "expected a PNG picture the game can show";

    /// <summary>
    /// The file's structure is checked first (signature, every chunk whole and with its checksum, the header first
    /// and the end chunk last), so that a damaged file is refused with the reason, and raylib only decodes whole ones.
    /// </summary>
    private static Image Decode(byte[] bytes, out string? problem)
    {
        problem = Damage(bytes) is { } damage ? $"{Expected}; {damage}" : null;
        if (problem is not null)
            return default;
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image))
            problem = $"{Expected}; its picture data cannot be decoded";
        return image;
    }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    internal static string? Damage(ReadOnlySpan<byte> bytes)
    {
        if (!bytes.StartsWith(Signature))
            return "the file does not start with the PNG signature";
        var at = Signature.Length;
        var first = true;
        while (true)
        {
            if (at + 12 > bytes.Length)
                return $"the file ends at byte {bytes.Length}, before its end chunk";
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > int.MaxValue || at + 12L + length > bytes.Length)
                return $"the chunk at byte {at} is longer than the file";
            var type = System.Text.Encoding.ASCII.GetString(bytes.Slice(at + 4, 4));
            var body = bytes.Slice(at + 4, 4 + (int)length);
            var stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            if (Crc32(body) != stored)
                return $"the chunk '{type}' at byte {at} is damaged (its checksum does not match)";
            if (first && type != "IHDR")
                return $"the first chunk is '{type}', not the header";
            first = false;
            if (type == "IEND")
                return null;
            at += 12 + (int)length;
        }
    }

    private static readonly uint[] s_crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 that PNG chunks carry, over the chunk's type and data.</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
            c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
