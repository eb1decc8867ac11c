using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Stackfire.Engine.Services;

/// <summary>
/// The engine's shared, seedable random number generator (the game's single source of chance): xoshiro256** seeded
/// through SplitMix64. Its whole state is four numbers (<see cref="State"/>), so the state hash can cover it and two
/// processes with one seed draw the same numbers in the same order on every machine and .NET version.
/// </summary>
public sealed class GameRandom
{
    private ulong _s0, _s1, _s2, _s3;

    /// <summary>A generator from <paramref name="seed"/>, or from a seed of the operating system's when none is given.</summary>
    public GameRandom(int? seed = null) => Reseed(seed ?? NewSeed());

    // For draws made outside any runtime (none of the game's are).
    private static readonly GameRandom s_detached = new();

    /// <summary>
    /// The generator every game component draws from: the one of this thread's current runtime
    /// (<see cref="Runtime.Random"/>), so that runs and tests in one process do not share one stream of numbers.
    /// </summary>
    public static GameRandom Shared => Runtime.Current?.Random ?? s_detached;

    /// <summary>The seed this generator last started from.</summary>
    public int Seed { get; private set; }

    /// <summary>The four words of the generator's state, for the state hash.</summary>
    public (ulong, ulong, ulong, ulong) State => (_s0, _s1, _s2, _s3);

    /// <summary>A seed drawn from the operating system's generator, for a run that was given none.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the one unseeded draw: the seed of a run that was given none")]
    public static int NewSeed() => System.Random.Shared.Next(int.MinValue, int.MaxValue);

    /// <summary>Starts the generator again from <paramref name="seed"/> (the command line's --seed).</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : (int)(min + (long)Below((ulong)((long)maxExclusive - min)));

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max) => max <= min ? min : (int)(min + (long)Below((ulong)((long)max - min + 1)));

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is in [0, 1); scaling by the next float above 1 makes max reachable.
        var t = (float)System.Math.Min(1.0, NextDouble() * (1.0 + 1.0 / (1 << 24)));
        return min + (max - min) * t;
    }

    public float Value01() => Range(0f, 1f);

    /// <summary>A uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A rotation drawn uniformly over all orientations.</summary>
    public Quaternion Rotation()
    {
        // Shoemake's method.
        var u1 = NextDouble();
        var u2 = NextDouble() * 2 * System.Math.PI;
        var u3 = NextDouble() * 2 * System.Math.PI;
        var a = System.Math.Sqrt(1 - u1);
        var b = System.Math.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(
            (float)(a * System.Math.Sin(u2)), (float)(a * System.Math.Cos(u2)),
            (float)(b * System.Math.Sin(u3)), (float)(b * System.Math.Cos(u3))));
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong Next()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>A uniform number below <paramref name="bound"/> (at least 1), without modulo bias (Lemire's method).</summary>
    private ulong Below(ulong bound)
    {
        var high = System.Math.BigMul(Next(), bound, out var low);
        if (low < bound)
        {
            var threshold = (0 - bound) % bound;
            while (low < threshold)
                high = System.Math.BigMul(Next(), bound, out low);
        }
        return high;
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
