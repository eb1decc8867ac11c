/*
 * Confirms that a TestPlatform is current on its own thread from construction until it is
 * disposed, that nested ones unwind in reverse order, and that elapsed real time comes from a
 * runtime's clock for as long as that runtime exists.
 */
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Services;

/// <summary>Which platform is current, on which thread, and whose clock <see cref="Platform.RealTimeSinceStartup"/> reads.</summary>
public sealed class PlatformTests
{
    [Fact]
    public void Use_Nested_EachDisposeRestoresThePlatformBeforeIt()
    {
        var before = Platform.Current;
        using (var outer = new TestPlatform("outer"))
        {
            Assert.Same(outer, Platform.Current);
            Assert.Equal(outer.PersistentDataPath, Platform.PersistentDataPath);

            using (var inner = new TestPlatform("inner"))
                Assert.Same(inner, Platform.Current);

            Assert.Same(outer, Platform.Current);
        }
        Assert.Same(before, Platform.Current);
    }

    [Fact]
    public void Use_OnOneThread_LeavesOtherThreadsOnTheProcessPlatform()
    {
        using var mine = new TestPlatform();
        IPlatform? seenElsewhere = null;
        var other = new Thread(() => seenElsewhere = Platform.Current);
        other.Start();
        // Joining makes sure the other thread has stored its result before it is checked.
        other.Join();

        Assert.Same(mine, Platform.Current);
        Assert.NotNull(seenElsewhere);
        Assert.NotSame(mine, seenElsewhere);
    }

    [Fact]
    public void RealTimeSinceStartup_IsTheRuntimesClockWhileOneRunsOnThisThread_ElseThePlatforms()
    {
        using var platform = new TestPlatform { RealTimeSinceStartup = 42 };
        Assert.Equal(42, Platform.RealTimeSinceStartup);

        using (var runtime = new Runtime(new TestClock(0.25f)))
        {
            runtime.StepFrames(3);
            // Three steps of 0.25 seconds give 0.75, compared to six decimal places. The
            // platform's 42 returns once the runtime is disposed.
            Assert.Equal(0.75, Platform.RealTimeSinceStartup, 6);
        }

        Assert.Equal(42, Platform.RealTimeSinceStartup);
    }
}
