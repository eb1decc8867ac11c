using Stackfire.Engine.Tracing;

namespace Stackfire.Engine.Tests.Physics;

public sealed class DeterminismTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stackfire-physics-trace-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The second process may step on Jitter's worker threads: it must still write the first one's trace.</summary>
    [Theory]
    [InlineData("single", "single")]
    [InlineData("single", "workers")]
    [InlineData("workers", "measured")]
    public void PhysicsScene_SteppedInTwoProcesses_WritesTheSameTrace(string threadingA, string threadingB)
    {
        var dll = typeof(PhysicsTraceChild).Assembly.Location;
        var a = Path.Combine(_folder, "a.trace");
        var b = Path.Combine(_folder, "b.trace");
        foreach (var (file, threading) in new[] { (a, threadingA), (b, threadingB) })
        {
            var run = ChildProcess.Run(dll, new Dictionary<string, string?>(), TimeSpan.FromSeconds(60), PhysicsTraceChild.Command, file, threading);
            Assert.True(run.ExitCode == 0, run.Output);
        }

        var first = StateTraceFile.Read(a);
        Assert.Equal(PhysicsTraceChild.Frames, first.Count);
        var difference = StateTraceFile.FirstDifference(first, StateTraceFile.Read(b));
        Assert.True(difference is null, $"the second process went another way from {difference?.A}\nagainst {difference?.B}");
        // The projectiles did hit the stack: the bodies moved and contact calls were counted.
        Assert.NotEqual(first[10].Bodies, first[^1].Bodies);
        Assert.NotEqual(first[10].Game, first[^1].Game);
    }
}
