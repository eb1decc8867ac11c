using System.Numerics;

namespace Stackfire.Engine.Services;

/// <summary>The engine's shared, seedable random number generator (the game's single source of chance).</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>The generator every game component draws from.</summary>
    public static GameRandom Shared { get; private set; } = new();

    /// <summary>Restarts the shared generator from <paramref name="seed"/> (the command line's --seed).</summary>
    public static void SeedShared(int seed) => Shared = new GameRandom(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="maxExclusive"/> − 1; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max) => max <= min ? min : _random.Next(min, max + 1);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is in [0, 1); scaling by the next float above 1 makes max reachable.
        var t = (float)System.Math.Min(1.0, _random.NextDouble() * (1.0 + 1.0 / (1 << 24)));
        return min + (max - min) * t;
    }

    public float Value01() => Range(0f, 1f);

    /// <summary>A rotation drawn uniformly over all orientations.</summary>
    public Quaternion Rotation()
    {
        // Shoemake's method.
        var u1 = _random.NextDouble();
        var u2 = _random.NextDouble() * 2 * System.Math.PI;
        var u3 = _random.NextDouble() * 2 * System.Math.PI;
        var a = System.Math.Sqrt(1 - u1);
        var b = System.Math.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(
            (float)(a * System.Math.Sin(u2)), (float)(a * System.Math.Cos(u2)),
            (float)(b * System.Math.Sin(u3)), (float)(b * System.Math.Cos(u3))));
    }
}
