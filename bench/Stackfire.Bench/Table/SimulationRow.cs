using System.Diagnostics;
using Stackfire.Engine;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scene;

namespace Stackfire.Bench.Table;

/// <summary>
/// The heavy level simulated headless, frame by frame on the 1/60 s test clock, and in the same run bare
/// Jitter2 stepping a copy of the same bodies. The two take turns in rounds of one second: each round times
/// 60 game frames, then copies the engine's bodies as they stand into a fresh bare world, lets it settle its
/// contacts for a few untimed steps, and times 60 bare steps of the same length. Bytes are counted around
/// each game frame only.
/// </summary>
internal sealed class SimulationRow
{
    private const int Round = 60;
    private const int BareSettle = 5;
    private const float Step = 1f / 60f;

    public required int WarmupFrames { get; init; }

    public required int Frames { get; init; }

    /// <summary>Samples allocations by type during the measured frames.</summary>
    public AllocationProfile? Profile { get; init; }

    public Samples Game { get; private set; } = null!;

    public Samples Bare { get; private set; } = null!;

    public int Blocks { get; private set; }

    public int BareBodies { get; private set; }

    public double PhysicsStepsPerFrame { get; private set; }

    public (int Min, int Max) EngineBodies { get; private set; }

    /// <summary>Milliseconds and bytes per measured frame, by phase: physics, input, and the rest of the frame.</summary>
    public (double PhysicsMs, long PhysicsBytes, double InputMs, long InputBytes) Phases { get; private set; }

    public int Warnings { get; private set; }

    public int Errors { get; private set; }

    public void Run()
    {
        var rounds = (Frames + Round - 1) / Round;
        Game = new Samples(rounds * Round);
        Bare = new Samples(rounds * Round);
        var log = new CountingLogSink();
        Log.SetSinks(log);
        try
        {
            using var heavy = new HeavyGame();
            var runtime = heavy.Runtime;
            heavy.StartRun(runtime.Step);
            Blocks = heavy.BlockCount;
            runtime.StepFrames(WarmupFrames);
            var physics = new TimedSystem(runtime.Physics!);
            runtime.Physics = physics;
            var input = runtime.Input is { } i ? new TimedSystem(i) : null;
            if (input is not null)
                runtime.Input = input;
            var world = (PhysicsWorld)physics.Inner;
            var steps0 = world.StepCount;
            var (minBodies, maxBodies) = (int.MaxValue, 0);
            log.Reset();
            Profile?.Start();
            for (var r = 0; r < rounds; r++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                for (var f = 0; f < Round; f++)
                {
                    var phys0 = physics.TotalMs;
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    runtime.Step();
                    var ms = Samples.Ms(start);
                    Game.Add(ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
                    if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
                        Console.Error.WriteLine($"f {ms:0.00} phys {physics.TotalMs - phys0:0.00} awake {world.JitterAwake()} bodies {world.BodyCount} contacts {world.ContactCount} runner {PlayerController.instance!.Transform.Position}");
                }
                Profile?.Stop();
                minBodies = System.Math.Min(minBodies, world.BodyCount);
                maxBodies = System.Math.Max(maxBodies, world.BodyCount);

                using var bare = new BarePhysics(world);
                BareBodies = System.Math.Max(BareBodies, bare.Bodies);
                for (var s = 0; s < BareSettle; s++)
                    bare.Step(Step);
                GC.Collect();
                for (var f = 0; f < Round; f++)
                {
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    bare.Step(Step);
                    Bare.Add(Samples.Ms(start), GC.GetAllocatedBytesForCurrentThread() - bytes);
                }
                Profile?.Start();
                Console.Error.WriteLine($"round {r}: engine awake {bare.SourceActive}, bare awake {bare.Active}, bare bodies {bare.Bodies}");
            }
            Profile?.Stop();
            var n = Game.Count;
            PhysicsStepsPerFrame = (double)(world.StepCount - steps0) / n;
            EngineBodies = (minBodies, maxBodies);
            Phases = (physics.TotalMs / n, physics.TotalBytes / n, (input?.TotalMs ?? 0) / n, (input?.TotalBytes ?? 0) / n);
            if (PlayerController.instance is not { IsAlive: true })
                throw new InvalidOperationException("the run ended before the measurement did; measure fewer frames");
        }
        finally
        {
            Warnings = log.Warnings;
            Errors = log.Errors;
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>Counts the lines the game logs during the measured frames, keeping none (so it allocates nothing itself).</summary>
    private sealed class CountingLogSink : ILogSink
    {
        public int Warnings { get; private set; }

        public int Errors { get; private set; }

        public string? FirstProblem { get; private set; }

        public void Reset() => (Warnings, Errors, FirstProblem) = (0, 0, null);

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Warning)
                Warnings++;
            else if (line.Level == LogLevel.Error)
                Errors++;
            else
                return;
            FirstProblem ??= line.Text;
        }
    }
}
