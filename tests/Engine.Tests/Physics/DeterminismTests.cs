using Stackfire.Engine.Tracing;

namespace Stackfire.Engine.Tests.Physics;

public sealed class DeterminismTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stackfire-physics-trace-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void PhysicsScene_SteppedInTwoProcesses_WritesTheSameTrace()
    {
        var dll = typeof(PhysicsTraceChild).Assembly.Location;
        var a = Path.Combine(_folder, "a.trace");
        var b = Path.Combine(_folder, "b.trace");
        foreach (var file in new[] { a, b })
        {
            var run = ChildProcess.Run(dll, new Dictionary<string, string?>(), TimeSpan.FromSeconds(60), PhysicsTraceChild.Command, file);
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
