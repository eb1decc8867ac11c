/*
 * Checks that GameRandom repeats its numbers for a given seed, keeps integer ranges within their
 * bounds, and is the running runtime's own generator when reached through Shared. Repeatability is
 * checked both between two generators and against fixed numbers. Bounds are checked with sampled
 * inputs and with separate edge cases.
 */
using CsCheck;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Services;

public sealed class GameRandomTests
{
    // A fixed seed, so that a failure is met again on the next run and on every machine (CsCheck names the failing
    // case's own seed in its message); the count is far above CsCheck's default of 100 draws a run.
    private const string Seed = "0N0XIzNsQ0O2";
    private const int Iterations = 10_000;

    [Fact]
    public void Reseed_SameSeed_DrawsTheSameNumbersAndState()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(123);
        // This draw moves the generator on, so the equal states below show that Reseed really
        // starts over.
        a.Range(0, 10);
        b.Reseed(7);
        a.Reseed(7);

        Assert.Equal(a.State, b.State);
        // Each sequence draws from its own generator, so it does not matter in which order the
        // comparison reads them.
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.Range(-1000, 1000)), Enumerable.Range(0, 50).Select(_ => b.Range(-1000, 1000)));
        Assert.Equal(a.Rotation(), b.Rotation());
        Assert.Equal(7, a.Seed);
    }

    [Fact]
    public void Seed7_FirstDraws_StayWhatRecordingsWereMadeWith()
    {
        // Recorded runs hold only their seed: a change to the generator would change every game played back.
        var random = new GameRandom(7);

        int[] draws = [random.Range(0, 100), random.Range(0, 100), random.Range(0, 100), random.Range(0, 100)];

        Assert.Equal(s_seed7Draws, draws);
    }

    [Fact]
    public void Range_Integers_StayInsideAndReachBothEnds()
    {
        // The minimum stays within half the int range so that min + width cannot overflow: the
        // largest is 1073741823 + 50. A width of at least 1 keeps the exclusive range from being
        // empty.
        Gen.Int[int.MinValue / 2, int.MaxValue / 2].Select(Gen.Int[1, 50], Gen.Int).Sample((min, width, seed) =>
        {
            var random = new GameRandom(seed);
            var max = min + width;
            for (var i = 0; i < 20; i++)
            {
                var exclusive = random.Range(min, max);
                var inclusive = random.RangeInclusive(min, max);
                if (exclusive < min || exclusive >= max || inclusive < min || inclusive > max)
                    return false;
            }
            return true;
        }, seed: Seed, iter: Iterations);
        var small = new GameRandom(1);
        // With 200 draws from three values, missing one is practically impossible, and the fixed
        // seed makes the outcome the same on every run.
        var seen = Enumerable.Range(0, 200).Select(_ => small.RangeInclusive(3, 5)).ToHashSet();
        Assert.Equal([3, 4, 5], seen.Order());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Range_EmptyOrReversed_GivesTheMinimumWithoutDrawing(int min, int max)
    {
        var random = new GameRandom(3);
        var state = random.State;

        Assert.Equal(min, random.Range(min, max));
        // An unchanged state means that no number was used up, so an empty range does not shift
        // later draws.
        Assert.Equal(state, random.State);
    }

    [Fact]
    public void Range_FullIntSpan_DoesNotOverflow()
    {
        var random = new GameRandom(11);

        // The span is 4294967295, which does not fit an int. The upper bound is exclusive, hence
        // int.MaxValue - 1.
        for (var i = 0; i < 100; i++)
            Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Shared_InsideARuntime_IsThatRuntimesGenerator()
    {
        using var first = new Runtime(new TestClock());
        using var second = new Runtime(new TestClock());
        first.Random.Reseed(1);
        second.Random.Reseed(1);

        second.Step();
        GameRandom.Shared.Next();

        Assert.NotEqual(first.Random.State, second.Random.State);
        // Stepping a runtime makes its generator the shared one again, even though the other
        // runtime was the last to run.
        first.Step();
        Assert.Same(first.Random, GameRandom.Shared);
    }

    /// <summary>
    /// The first four results of Range(0, 100) from seed 7, in the order drawn.
    /// </summary>
    private static readonly int[] s_seed7Draws = [70, 27, 83, 98];
}
