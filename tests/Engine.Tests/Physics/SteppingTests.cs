using System.Numerics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Time;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

/// <summary>How the world's fixed steps run: the cap on steps per frame and its warning, and the threads they run on.</summary>
public sealed class SteppingTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    private List<string> DropWarnings(LogCapture log) => [.. log.Texts(LogLevel.Warning).Where(t => t.StartsWith("Physics fell behind", StringComparison.Ordinal))];

    [Fact]
    public void LongFrames_DropGameTime_WarnAtMostOnceEvery15SecondsOfRealTime()
    {
        Block(new Vector3(0, 10, 0));
        var clock = (TestClock)_runtime.Clock;
        clock.FrameLength = 1f;
        using var log = Log.Capture();

        // 1 s frames: 4 steps of 1/60 s run, the rest of each second is dropped.
        _runtime.StepFrames(15);
        var early = DropWarnings(log);
        _runtime.Step();

        Assert.Single(early);
        Assert.Contains("in 1 frame(s)", early[0], StringComparison.Ordinal);
        var warnings = DropWarnings(log);
        Assert.Equal(2, warnings.Count);
        // The second warning, 15 s after the first, sums up the 15 frames that dropped time since.
        Assert.Contains("in 15 frame(s)", warnings[1], StringComparison.Ordinal);
        Assert.Equal(16, _runtime.PhysicsWorld.DroppedTimeFrames);
        Assert.Equal(16 * _runtime.PhysicsWorld.MaxStepsPerFrame, _runtime.PhysicsWorld.StepCount);
    }

    [Fact]
    public void RegularFrames_DropNothing_AndWarnNever()
    {
        Block(new Vector3(0, 10, 0));
        using var log = Log.Capture();

        _runtime.StepFrames(120);

        Assert.Empty(DropWarnings(log));
        Assert.Equal(0, _runtime.PhysicsWorld.DroppedTimeFrames);
        Assert.Equal(1, _runtime.PhysicsWorld.LastFrameSteps);
    }

    [Theory]
    [InlineData(PhysicsThreading.Single, false)]
    [InlineData(PhysicsThreading.Workers, true)]
    public void Threading_SetOneWay_RunsEveryStepThatWay(PhysicsThreading threading, bool onWorkers)
    {
        _runtime.PhysicsWorld.Threading = threading;
        Stack(2);
        for (var i = 0; i < 10; i++)
        {
            _runtime.Step();
            Assert.Equal(onWorkers, _runtime.PhysicsWorld.LastStepOnWorkers);
        }
    }

    /// <summary>
    /// Two stacks of 125 blocks under fire from 8 projectiles every 10 frames, stepped with <paramref name="threading"/>:
    /// the bodies part of the state hash after each frame.
    /// </summary>
    private static List<ulong> Bombard(PhysicsThreading threading, int frames)
    {
        using var runtime = new Runtime(new TestClock());
        runtime.PhysicsWorld.Threading = threading;
        Ground();
        for (var s = 0; s < 2; s++)
        {
            foreach (var block in Stack(5))
                block.SceneObject.Transform.Position += new Vector3(s * 3f - 1.5f, 0, 0);
        }
        var hashes = new List<ulong>();
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame % 10 == 0)
            {
                for (var k = 0; k < 8; k++)
                    Projectile(new Vector3(k * 0.8f - 2.8f, 0.3f + frame / 10 % 5 * 0.5f, -6f), new Vector3(0, 0, 30f));
            }
            runtime.Step();
            hashes.Add(runtime.State.Digest().Bodies);
        }
        return hashes;
    }

    [Fact]
    public void ToppledStacks_SteppedOnWorkerThreadsOrOnOne_EndEveryFrameBitForBitTheSame()
    {
        const int frames = 200;
        var single = Bombard(PhysicsThreading.Single, frames);
        var workers = Bombard(PhysicsThreading.Workers, frames);
        var measured = Bombard(PhysicsThreading.Measured, frames);

        var apart = Enumerable.Range(0, frames).FirstOrDefault(i => single[i] != workers[i], -1);
        Assert.True(apart < 0, $"on worker threads the bodies went another way from frame {apart} on");
        Assert.Equal(single, measured);
        // The projectiles did move the stacks.
        Assert.NotEqual(single[5], single[^1]);
    }
}
