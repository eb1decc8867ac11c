/*
 * Encodes values back to back in one array: every append reserves its bytes through Take, which
 * grows the array if needed and advances Length, then fills the reserved slice.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stackfire.Engine.Replays;

/// <summary>A growing little-endian byte buffer; appending allocates only when it doubles.</summary>
internal sealed class ByteBuffer(int capacity = 1 << 16)
{
    private byte[] _bytes = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view, not a copy: after an append that grows the buffer, it still points at the old array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public void Byte(byte value) => Take(1)[0] = value;

    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void UInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void ULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    /// <summary>A string as its UTF-8 length (16 bits) and bytes.</summary>
    public void String(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        // Over 65,535 bytes this throws OverflowException before anything is appended, so no
        // truncated length is written.
        UShort(checked((ushort)bytes.Length));
        Bytes(bytes);
    }

    private Span<byte> Take(int n)
    {
        // Doubling may not cover a large append: 60,000 used of 65,536 plus 100,000 gives 160,000,
        // not 131,072.
        if (Length + n > _bytes.Length)
            Array.Resize(ref _bytes, System.Math.Max(_bytes.Length * 2, Length + n));
        var span = _bytes.AsSpan(Length, n);
        Length += n;
        return span;
    }
}
