/*
 * Checks that state digests tell where two runs part, and that a trace file written from them
 * reads back unchanged or is refused when malformed. Traced builds a small physics scene and
 * collects one digest a frame; comparing two such lists gives the first frame and the parts that
 * differ. The scene helpers take no runtime, so they must be called after a runtime has been
 * created and become the current one.
 */
using System.Numerics;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tracing;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Tracing;

public sealed class StateTraceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stackfire-trace-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Digest_TwoRuntimesBuiltAlike_AgreeFrameByFrame_UntilOneBodyIsNudged()
    {
        // Frames count from 1, so -1 means no nudge.
        var a = Traced(nudgeAt: -1);
        var b = Traced(nudgeAt: 30);

        var difference = StateTraceFile.FirstDifference(a, b);

        Assert.NotNull(difference);
        // The nudge comes before the step of frame 30, so that frame's digest is the first to show
        // it.
        Assert.Equal(30, difference.Value.A.Frame);
        Assert.Equal("bodies, objects", difference.Value.A.DifferingParts(difference.Value.B));
    }

    [Fact]
    public void Digest_ARandomDraw_ChangesOnlyTheRandomPart()
    {
        using var runtime = new Runtime(new TestClock());
        Ground();
        runtime.Step();
        // No step lies between the two digests, so the random draw is the only change.
        var before = runtime.State.Digest();

        runtime.Random.Next();
        var after = runtime.State.Digest();

        Assert.Equal("random", before.DifferingParts(after));
    }

    [Fact]
    public void TraceFile_WrittenEveryThirdFrame_ReadsBackTheSameDigests()
    {
        var path = Path.Combine(_folder, "every3.trace");
        var written = new List<StateDigest>();
        // Both objects are disposed at the end of the block, before Read opens the finished file.
        using (var runtime = new Runtime(new TestClock()))
        using (var trace = new StateTraceWriter(path, every: 3))
        {
            Ground();
            Block(new Vector3(0, 2, 0));
            for (var i = 0; i < 10; i++)
            {
                runtime.Step();
                trace.AfterFrame(runtime);
                if (trace.IsDue(runtime.Time.FrameCount))
                    written.Add(runtime.State.Digest());
            }
        }

        var read = StateTraceFile.Read(path);

        Assert.Equal([3L, 6L, 9L], read.Select(d => d.Frame));
        Assert.Equal(written, read);
    }

    public static TheoryData<string, string> BrokenTraces => new()
    {
        { "not a trace\n", "is not a state trace" },
        { "", "is not a state trace" },
        { "# Stackfire state trace 1\n12 0011\n", "line 2" },
        { "# Stackfire state trace 1\n# frame\n1 " + string.Join(' ', Enumerable.Repeat("zzzzzzzzzzzzzzzz", 6)) + "\n", "line 3" },
        { "# Stackfire state trace 1\n-1 " + string.Join(' ', Enumerable.Repeat("0000000000000000", 6)) + "\n", "line 2" },
        // Six well-formed hashes whose first is not the total of the other five: a hand-edited line.
        { "# Stackfire state trace 1\n1 " + string.Join(' ', Enumerable.Repeat("0000000000000001", 6)) + "\n", "line 2" },
    };

    [Theory]
    [MemberData(nameof(BrokenTraces))]
    public void TraceFile_NotOfTheFormat_IsRefusedNamingTheLine(string text, string expected)
    {
        var path = Path.Combine(_folder, "broken.trace");
        File.WriteAllText(path, text);

        var ex = Assert.Throws<InvalidDataException>(() => StateTraceFile.Read(path));

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    private static List<StateDigest> Traced(int nudgeAt)
    {
        using var runtime = new Runtime(new TestClock());
        // One seed and one build order in each run, so the digests differ only through the nudge.
        runtime.Random.Reseed(5);
        Ground();
        var blocks = Stack(2);
        var digests = new List<StateDigest>();
        for (var frame = 1; frame <= 60; frame++)
        {
            if (frame == nudgeAt)
                blocks[0].Velocity += new Vector3(0.5f, 0, 0);
            runtime.Step();
            digests.Add(runtime.State.Digest());
        }
        return digests;
    }
}
