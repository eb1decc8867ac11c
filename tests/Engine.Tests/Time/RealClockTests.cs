/*
 * Checks how RealClock turns wall time into frame lengths: Advance counts at most 0.1 s for a
 * frame, unless StartingUp is set, and RealTime adds up the counted lengths. The clock reads the
 * _wall field through a delegate, so a test passes time by raising the field before it calls
 * Advance or steps a runtime.
 */
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Time;

public sealed class RealClockTests
{
    private double _wall;

    private RealClock NewClock() => new(() => _wall);

    [Theory]
    [InlineData(false, 0.016, 0.016)]
    [InlineData(false, 0.3, 0.1)]
    [InlineData(true, 0.016, 0.016)]
    [InlineData(true, 0.3, 0.3)]
    public void Advance_FrameOfLength_CountsCappedUnlessStartingUp(bool startingUp, double frame, double expected)
    {
        var clock = NewClock();
        clock.StartingUp = startingUp;
        _wall += frame;

        var dt = clock.Advance();

        Assert.Equal(expected, dt, 5);
        Assert.Equal(expected, clock.RealTime, 5);
    }

    [Fact]
    public void Advance_AfterStartUpEnds_CapsStallsAgain()
    {
        var clock = NewClock();
        clock.StartingUp = true;
        _wall += 0.26;
        clock.Advance();
        _wall += 0.5;
        clock.Advance();

        clock.StartingUp = false;
        _wall += 0.3;
        var stalled = clock.Advance();
        _wall += 0.02;
        var normal = clock.Advance();

        Assert.Equal(0.1, stalled, 5);
        Assert.Equal(0.02, normal, 5);
        // The 0.3 s stall counts as 0.1 s, so the sum is 0.88 s against 1.08 s on the wall.
        Assert.Equal(0.26 + 0.5 + 0.1 + 0.02, clock.RealTime, 5);
    }

    [Fact]
    public void Advance_StartingUp_SplashRealTimeKeepsPaceWithTheWallClock()
    {
        var clock = NewClock();
        clock.StartingUp = true;
        using var runtime = new Runtime(clock);
        // A slow first frame (first draw), then ordinary frames, as a window's start looks.
        _wall += 0.26;
        runtime.Step();
        for (var i = 0; i < 10; i++)
        {
            _wall += 1.0 / 60.0;
            runtime.Step();
        }

        // A capped first frame would leave this 0.16 s behind the wall.
        Assert.Equal(_wall, runtime.Time.RealTimeSinceStartup, 4);
    }
}
