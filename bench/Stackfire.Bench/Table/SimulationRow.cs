using System.Diagnostics;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Bench.Table;

/// <summary>
/// The heavy level simulated headless, frame by frame on the 1/60 s test clock, and in the same run bare
/// Jitter2 stepping a copy of the same bodies, made once after the warm-up (see <see cref="BarePhysics"/>).
/// The two take turns in rounds of one second (60 game frames, then 60 bare steps of the same length), so a
/// change in the machine's load hits both alike. Bytes are counted around each frame and each bare step.
/// With the environment variable BENCH_TRACE set, each round's medians and body counts go to standard error.
/// </summary>
internal sealed class SimulationRow
{
    private const int Round = 60;
    private const int BareSettle = 60;
    private const int ShotPeriod = 30;
    private const float Step = 1f / 60f;

    public required int WarmupFrames { get; init; }

    public required int Frames { get; init; }

    /// <summary>Samples allocations by type during the measured frames.</summary>
    public AllocationProfile? Profile { get; init; }

    public Samples Game { get; private set; } = null!;

    public Samples Bare { get; private set; } = null!;

    /// <summary>Jitter2's own step of the engine's world inside each measured frame (the same bodies in the same states).</summary>
    public Samples JitterInFrame { get; private set; } = null!;

    /// <summary>The engine's whole physics phase in each measured frame (scene sync, Jitter2 step, write-back, calls).</summary>
    public Samples PhysicsPhase { get; private set; } = null!;

    public int Blocks { get; private set; }

    public int BareBodies { get; private set; }

    public int BareShots { get; private set; }

    public double PhysicsStepsPerFrame { get; private set; }

    public (int Min, int Max) EngineBodies { get; private set; }

    /// <summary>Bodies awake, on average over the rounds: the engine's at each copy, the bare world's after its round.</summary>
    public (int Engine, int Bare) Awake { get; private set; }

    /// <summary>Milliseconds and bytes per measured frame, by phase: physics, input, and the rest of the frame.</summary>
    public (double PhysicsMs, long PhysicsBytes, double InputMs, long InputBytes) Phases { get; private set; }

    public int Warnings { get; private set; }

    public int Errors { get; private set; }

    public void Run()
    {
        var rounds = (Frames + Round - 1) / Round;
        Game = new Samples(rounds * Round);
        Bare = new Samples(rounds * Round);
        JitterInFrame = new Samples(rounds * Round);
        PhysicsPhase = new Samples(rounds * Round);
        var log = new CountingLogSink();
        Log.SetSinks(log);
        try
        {
            using var heavy = new HeavyGame();
            var runtime = heavy.Runtime;
            heavy.StartRun(runtime.Step);
            Blocks = heavy.BlockCount;
            runtime.StepFrames(WarmupFrames);
            var physics = TimedSystem.Wrap(runtime, runtime.PhysicsWorld);
            var input = TimedSystem.WrapPhase(runtime, FramePhase.Input);
            var world = runtime.PhysicsWorld;
            var steps0 = world.StepCount;
            var (minBodies, maxBodies) = (int.MaxValue, 0);
            var (engineAwake, bareAwake) = (0, 0);
            log.Reset();
            var jitter = BarePhysics.JitterOf(world);
            var stepStart = 0L;
            var jitterMs = 0.0;
            var jitterBytes = 0L;
            var stepBytes = 0L;
            Jitter2.World.WorldStep onPre = _ =>
            {
                stepBytes = GC.GetAllocatedBytesForCurrentThread();
                stepStart = Stopwatch.GetTimestamp();
            };
            Jitter2.World.WorldStep onPost = _ =>
            {
                jitterMs += Samples.Ms(stepStart);
                jitterBytes += GC.GetAllocatedBytesForCurrentThread() - stepBytes;
            };
            jitter.PreStep += onPre;
            jitter.PostStep += onPost;
            // The bare world is copied once, after the warm-up, and settles its contacts untimed before the rounds.
            using var bare = new BarePhysics(world);
            BareBodies = bare.Bodies;
            BareShots = bare.Shots;
            var bareSteps = 0;
            void StepBare()
            {
                bare.Step(Step);
                if (++bareSteps % ShotPeriod == 0)
                    bare.ResetShots();
            }
            for (var s = 0; s < BareSettle; s++)
                StepBare();
            for (var r = 0; r < rounds; r++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Profile?.Start();
                for (var f = 0; f < Round; f++)
                {
                    (jitterMs, jitterBytes) = (0, 0);
                    var (physicsMs, physicsBytes) = (physics.TotalMs, physics.TotalBytes);
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    runtime.Step();
                    var ms = Samples.Ms(start);
                    Game.Add(ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
                    JitterInFrame.Add(jitterMs, jitterBytes);
                    PhysicsPhase.Add(physics.TotalMs - physicsMs, physics.TotalBytes - physicsBytes);
                }
                Profile?.Stop();
                minBodies = System.Math.Min(minBodies, world.BodyCount);
                maxBodies = System.Math.Max(maxBodies, world.BodyCount);
                engineAwake += world.AwakeBodies();
                GC.Collect();
                for (var f = 0; f < Round; f++)
                {
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    StepBare();
                    Bare.Add(Samples.Ms(start), GC.GetAllocatedBytesForCurrentThread() - bytes);
                }
                bareAwake += bare.Active;
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") is not null)
                    Console.Error.WriteLine($"round {r}: game {Game.RoundMedian(Round):0.00} ms, jitter in frame {JitterInFrame.RoundMedian(Round):0.00} ms, bare {Bare.RoundMedian(Round):0.00} ms; awake {world.AwakeBodies()}/{bare.Active}; bodies {world.BodyCount}/{bare.Bodies}");
            }
            Profile?.Stop();
            jitter.PreStep -= onPre;
            jitter.PostStep -= onPost;
            var n = Game.Count;
            PhysicsStepsPerFrame = (double)(world.StepCount - steps0) / n;
            EngineBodies = (minBodies, maxBodies);
            Awake = (engineAwake / rounds, bareAwake / rounds);
            Phases = (physics.TotalMs / n, physics.TotalBytes / n, input.Sum(s => s.TotalMs) / n, input.Sum(s => s.TotalBytes) / n);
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
