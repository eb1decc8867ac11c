/*
 * Checks the milliseconds and allocated bytes that a runtime reports for the last whole frame,
 * stage by stage. An allocator component uses up a known number of bytes in its frame call, and a
 * system in the drawing phase samples the timings while a frame is still running. The tests step
 * the runtime first and then index the result by FrameStage, where Frame spans the whole frame and
 * other stages lie within it.
 */
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Time;

public sealed class FrameTimingsTests : IDisposable
{
    private const int Allocation = 100_000;

    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    /// <summary>Allocates an array of <see cref="Allocation"/> bytes in its every-frame call while <see cref="Allocate"/> is set.</summary>
    private sealed class Allocator : Component
    {
        public bool Allocate { get; set; }

        public object? Kept { get; private set; }

        protected internal override void OnFrame()
        {
            // Storing the array in a property keeps it reachable, so the JIT cannot drop the
            // allocation.
            if (Allocate)
                Kept = new byte[Allocation];
        }
    }

    /// <summary>A drawing-phase system that notes what the timings say while a frame is still running.</summary>
    private sealed class MidFrameReader : IFrameSystem
    {
        public List<(long Frames, long FrameCallBytes)> Seen { get; } = [];

        public void RunFrame(Runtime runtime) =>
            Seen.Add((runtime.Timings.Frames, runtime.Timings.LastFrameBytes[(int)FrameStage.FrameCalls]));
    }

    [Fact]
    public void Step_ComponentAllocatingInItsFrameCall_CountsTheBytesInThatStageAndTheWholeFrame()
    {
        var allocator = new SceneObject("allocator").AddComponent<Allocator>();
        // Frames without the array come first, so one-time allocations of the early frames cannot
        // eat into the 1,000-byte margin below.
        _runtime.StepFrames(3);
        allocator.Allocate = true;

        _runtime.Step();

        var bytes = _runtime.Timings.LastFrameBytes;
        Assert.InRange(bytes[(int)FrameStage.FrameCalls], Allocation, Allocation + 1_000);
        Assert.True(bytes[(int)FrameStage.Frame] >= bytes[(int)FrameStage.FrameCalls]);
        Assert.True(bytes[(int)FrameStage.Timers] < Allocation);
        Assert.True(bytes[(int)FrameStage.Physics] < Allocation);
    }

    [Fact]
    public void Step_EveryStage_IsNonNegativeAndThePhasesFitInTheWholeFrame()
    {
        new SceneObject("allocator").AddComponent<Allocator>().Allocate = true;

        _runtime.StepFrames(5);

        var ms = _runtime.Timings.LastFrame;
        Assert.All(ms.ToArray(), v => Assert.True(v >= 0));
        var phases = 0.0;
        // Relies on the enum declaring the phases in a row from Input to EndOfFrame; a nested
        // stage placed in that range would be counted twice.
        for (var stage = FrameStage.Input; stage <= FrameStage.EndOfFrame; stage++)
            phases += ms[(int)stage];
        Assert.True(phases <= ms[(int)FrameStage.Frame] + 1e-9, $"the phases add up to {phases} ms, the frame took {ms[(int)FrameStage.Frame]} ms");
        Assert.True(ms[(int)FrameStage.PhysicsStep] + ms[(int)FrameStage.ContactCalls] <= ms[(int)FrameStage.Physics] + 1e-9);
        Assert.Equal(5, _runtime.Timings.Frames);
    }

    [Fact]
    public void LastFrame_ReadWhileAFrameRuns_IsThePreviousWholeFrame()
    {
        var allocator = new SceneObject("allocator").AddComponent<Allocator>();
        var reader = new MidFrameReader();
        _runtime.Systems.Add(FramePhase.Draw, reader);
        // Fills Seen[0] and Seen[1]; the allocating frame adds Seen[2] and the one after it
        // Seen[3].
        _runtime.StepFrames(2);
        allocator.Allocate = true;

        _runtime.Step();
        allocator.Allocate = false;
        _runtime.Step();

        // In the frame that allocated, the drawing still saw the frame before (nothing allocated); in the next one, the allocating frame.
        Assert.Equal((2L, 0L), reader.Seen[2]);
        Assert.Equal(3L, reader.Seen[3].Frames);
        Assert.True(reader.Seen[3].FrameCallBytes >= Allocation);
        Assert.Equal(0, _runtime.Timings.LastFrameBytes[(int)FrameStage.FrameCalls]);
    }

    [Fact]
    public void RecentWorst_AfterAWindow_IsTheLongestFrameOfThatWindow()
    {
        var frames = new List<double>();
        for (var i = 0; i < FrameTimings.WorstWindow; i++)
        {
            _runtime.Step();
            frames.Add(_runtime.Timings[FrameStage.Frame]);
            // During the first window the reported worst is already the running maximum, so it
            // must match after each step.
            Assert.Equal(frames.Max(), _runtime.Timings.RecentWorst[(int)FrameStage.Frame]);
        }

        // The next window gathers afresh; until it ends, the last whole window's worst stands.
        _runtime.Step();
        // One frame into the second window, the value has to ignore that frame even if it was the
        // longest.
        Assert.Equal(frames.Max(), _runtime.Timings.RecentWorst[(int)FrameStage.Frame]);
    }
}
