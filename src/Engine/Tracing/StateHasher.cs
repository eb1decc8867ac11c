using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stackfire.Engine.Tracing;

/// <summary>
/// A running 64-bit hash of simulation values, fed word by word: each word is mixed in with a multiply and a rotate,
/// and <see cref="Value"/> finishes with an avalanche. Floats go in by their bits, so -0 and 0 differ and so does any
/// change in the last bit. Not cryptographic; it only has to tell two runs apart. Allocates nothing.
/// </summary>
public struct StateHasher
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;

    private ulong _h;

    public StateHasher() => _h = Prime2;

    /// <summary>The hash of everything added so far.</summary>
    public readonly ulong Value
    {
        get
        {
            var h = _h;
            h ^= h >> 33;
            h *= 0xFF51AFD7ED558CCDUL;
            h ^= h >> 33;
            h *= 0xC4CEB9FE1A85EC53UL;
            return h ^ (h >> 33);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong word) => _h = BitOperations.RotateLeft((_h ^ (word * Prime2)) * Prime1, 31);

    public void Add(long value) => Add((ulong)value);

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(bool value) => Add(value ? 1UL : 0UL);

    public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

    public void Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }
}
