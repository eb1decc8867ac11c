/*
 * Builds a complete PNG in memory from raw RGBA pixels. Encode checks the buffer length, then
 * writes the signature and the header, data and end chunks in the order PNG requires. Pixels go
 * through Filter, which turns each row into small differences, and then Compress. WriteChunk
 * frames each chunk and gets its checksum from Crc32, whose lookup table is built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stackfire.Tools.IconGen;

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, a per-row filter chosen by the usual smallest-sum rule.</summary>
internal static class Png
{
    private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="rgba"/> (rows top to bottom, four bytes per pixel, straight alpha).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(s_signature);

        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Compress(Filter(width, height, rgba)));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // Each row gains a leading byte for its filter type, so a width of 2 gives 9 bytes per
        // row.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            // Prediction uses the unfiltered row above; the first row has none, and PNG treats it
            // as zeros.
            var above = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : new byte[stride];
            long bestSum = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long sum = 0;
                for (int i = 0; i < stride; i++)
                {
                    int left = i >= 4 ? row[i - 4] : 0;
                    int up = above[i];
                    int upLeft = i >= 4 ? above[i - 4] : 0;
                    int predicted = type switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) / 2,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // The cast wraps modulo 256, which a decoder undoes by adding the prediction
                    // back: 5 - 10 is stored as 251.
                    byte value = (byte)(row[i] - predicted);
                    candidate[i] = value;
                    // Residuals count by signed magnitude, so 251 adds 5, not 251.
                    sum += (sbyte)value < 0 ? -(sbyte)value : value;
                }
                // The strict comparison keeps the lowest filter type on a tie.
                if (sum < bestSum)
                {
                    bestSum = sum;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            filtered[y * (stride + 1)] = bestType;
            best.CopyTo(filtered, y * (stride + 1) + 1);
        }
        return filtered;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. For 10, 20, 12 the estimate is 18, the distances
    /// are 8, 2, 6, and b wins. Ties must go a, b, c, or decoders rebuild other pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must end before
        // the buffer is read.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            zlib.Write(data);
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length; chaining the two calls equals one
        // pass over both.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks (ISO 3309 polynomial, reflected).</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    /// <summary>
    /// Works on the raw running value; the caller supplies the all-ones start and the final
    /// inversion.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of shifting byte n through eight single-bit steps.
    /// </summary>
    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
