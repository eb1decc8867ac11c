/*
 * Decodes a recording's fields in sequence from a byte span. Each typed read goes through Take,
 * which checks the bounds and moves Offset forward, so calls must follow the order in which the
 * fields were written. Offset counts from the start of the span, so a second reader can resume
 * where the first stopped.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stackfire.Engine.Replays;

/// <summary>Reads little-endian values off a recording; running past the end is a <see cref="RecordingException"/> naming what was being read.</summary>
internal ref struct SpanReader(ReadOnlySpan<byte> data, int offset, string what)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private readonly string _what = what;

    public int Offset { get; private set; } = offset;

    public readonly int Left => _data.Length - Offset;

    public byte Byte() => Take(1)[0];

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    /// <summary>A string of at most <paramref name="max"/> UTF-8 bytes; invalid UTF-8 is a fault.</summary>
    public string String(int max, string name)
    {
        var n = UShort();
        if (n > max)
            throw Fault($"has a {name} of {n} bytes (at most {max})");
        try
        {
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters. Take has already moved Offset by then, so the fault reports the byte
            // after the string.
            return new UTF8Encoding(false, true).GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw Fault($"has a {name} that is not UTF-8 text");
        }
    }

    public readonly RecordingException Fault(string what) => new($"the recording's {_what} {what} (at byte {Offset})");

    private ReadOnlySpan<byte> Take(int n)
    {
        // A refused read leaves Offset where it was: with 10 bytes and Offset 8, Take(4) throws
        // because 12 > 10, while Take(2) succeeds and brings Left to 0.
        if (n < 0 || Offset + n > _data.Length)
            throw new RecordingException($"the recording is cut short: its {_what} ends at byte {_data.Length}, in the middle of a value at byte {Offset}");
        var span = _data.Slice(Offset, n);
        Offset += n;
        return span;
    }
}
