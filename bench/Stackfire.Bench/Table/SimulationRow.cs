using System.Diagnostics;
using System.Globalization;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Bench.Table;

/// <summary>
/// The heavy level simulated headless, frame by frame on the 1/60 s test clock, and in the same run bare
/// Jitter2 stepping a copy of the same bodies, made once after the warm-up (see <see cref="BarePhysics"/>).
/// The two take turns in rounds of one second (60 game frames, then 60 bare steps of the same length), so a
/// change in the machine's load hits both alike. Bytes are counted around each frame and each bare step, and the
/// garbage collections of every generation over the whole measurement (nothing collects on purpose once it began).
/// The frame's phases and the Jitter2 steps inside it are the engine's own frame timings (<see cref="Runtime.Timings"/>).
/// With the environment variable BENCH_TRACE set, each round's medians and body counts go to standard error; with
/// <see cref="FramesCsv"/>, every measured frame's phases, counts and bytes go to a file, to look at the frames around a spike.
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

    /// <summary>A file for one line per measured frame (comma-separated, with a header line), or null.</summary>
    public string? FramesCsv { get; init; }

    /// <summary>Collections of generations 0, 1 and 2 from the first measured frame to the last (bare rounds between them included).</summary>
    public (int Gen0, int Gen1, int Gen2) Collections { get; private set; }

    /// <summary>Methods the just-in-time compiler compiled on the main thread during the measured frames, and its milliseconds there.</summary>
    public (long Methods, double Ms) Compiled { get; private set; }

    /// <summary>Fixed steps in the measured frames that ran on Jitter's worker threads, of all of them.</summary>
    public (long OnWorkers, long All) Steps { get; private set; }

    /// <summary>The slowest frame: its number among the measured ones, its stage times (by <see cref="FrameStage"/>), awake bodies and touching pairs.</summary>
    public (int Frame, double[] Stages, int Awake, int Pairs) Worst { get; private set; }

    /// <summary>The operating system's id of the thread that ran the frames.</summary>
    public long MainThread { get; private set; }

    private readonly List<(DateTime Start, DateTime End)> _frameTimes = [];

    /// <summary>The measured frame that ran at <paramref name="at"/> (UTC), or -1.</summary>
    public int FrameAt(DateTime at) => _frameTimes.FindIndex(f => f.Start <= at && at <= f.End);

    /// <summary>The mean of each stage over the measured frames, indexed by <see cref="FrameStage"/>.</summary>
    public double[] StageMeans { get; private set; } = [];

    public Samples Game { get; private set; } = null!;

    public Samples Bare { get; private set; } = null!;

    /// <summary>Jitter2's own steps of the engine's world inside each measured frame (the same bodies in the same states), as the engine times them.</summary>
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
            var timings = runtime.Timings;
            MainThread = ThreadCpu.ThreadId();
            var physics = TimedSystem.Wrap(runtime, runtime.PhysicsWorld);
            var input = TimedSystem.WrapPhase(runtime, FramePhase.Input);
            var world = runtime.PhysicsWorld;
            var jitter = BarePhysics.JitterOf(world);
            var steps0 = world.StepCount;
            var (minBodies, maxBodies) = (int.MaxValue, 0);
            var (engineAwake, bareAwake) = (0, 0);
            var stageSums = new double[Enum.GetValues<FrameStage>().Length];
            var (workerSteps, allSteps) = (0L, 0L);
            var (worstMs, worstFrame, worstAwake, worstPairs) = (-1.0, -1, 0, 0);
            var worstStages = new double[stageSums.Length];
            using var csv = FramesCsv is null ? null : new StreamWriter(FramesCsv);
            csv?.WriteLine("frame,ms," + string.Join(",", Enum.GetNames<FrameStage>().Select(n => n + "Ms")) + "," + string.Join(",", Enum.GetNames<FrameStage>().Select(n => n + "Bytes")) + ",steps,onWorkers,awake,pairs,bodies,bytes,gen0,gen1,gen2,jitted,cpuMs,poolCopies,audioSources,tweens,components," + string.Join(",", Enum.GetNames<Jitter2.World.Timings>().Where(n => n != "Last").Select(n => "jitter" + n + "Ms")));
            log.Reset();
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
            // One full collection before the measurement, none on purpose during it: what collects then, the frames caused.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var gc0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var (jitMethods, jitTime) = (0L, TimeSpan.Zero);
            for (var r = 0; r < rounds; r++)
            {
                Profile?.Start();
                for (var f = 0; f < Round; f++)
                {
                    var frameGc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                    var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                    var compileTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                    var physicsBytes = physics.TotalBytes;
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var cpu = ThreadCpu.Milliseconds();
                    var startedAt = DateTime.UtcNow;
                    var start = Stopwatch.GetTimestamp();
                    runtime.Step();
                    var ms = Samples.Ms(start);
                    if (Profile is not null)
                        _frameTimes.Add((startedAt, DateTime.UtcNow));
                    var cpuMs = ThreadCpu.Milliseconds() - cpu;
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods;
                    jitMethods += jitted;
                    jitTime += System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compileTime;
                    var last = timings.LastFrame;
                    Game.Add(ms, allocated);
                    JitterInFrame.Add(last[(int)FrameStage.PhysicsStep], 0);
                    PhysicsPhase.Add(last[(int)FrameStage.Physics], physics.TotalBytes - physicsBytes);
                    for (var i = 0; i < stageSums.Length; i++)
                        stageSums[i] += last[i];
                    allSteps += world.LastFrameSteps;
                    if (world.LastStepOnWorkers)
                        workerSteps += world.LastFrameSteps;
                    var awake = jitter.RigidBodies.ActiveCount;
                    var pairs = jitter.RawData.ActiveContacts.Length;
                    if (ms > worstMs)
                    {
                        (worstMs, worstFrame, worstAwake, worstPairs) = (ms, r * Round + f, awake, pairs);
                        last.CopyTo(worstStages);
                    }
                    if (csv is not null)
                    {
                        var stages = string.Join(",", last.ToArray().Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)))
                            + "," + string.Join(",", timings.LastFrameBytes.ToArray().Select(v => v.ToString(CultureInfo.InvariantCulture)));
                        csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"{r * Round + f},{ms:0.000},{stages},{world.LastFrameSteps},{(world.LastStepOnWorkers ? 1 : 0)},{awake},{pairs},{world.BodyCount},{allocated},{GC.CollectionCount(0) - frameGc.Item1},{GC.CollectionCount(1) - frameGc.Item2},{GC.CollectionCount(2) - frameGc.Item3},{jitted},{cpuMs:0.000},{runtime.Pool.Count},{runtime.Audio.Sources.Count},{runtime.Tweens.ActiveCount},{runtime.Lifecycle.ComponentCount},")
                            + string.Join(",", jitter.DebugTimings[..(int)Jitter2.World.Timings.Last].ToArray().Select(v => v.ToString("0.000", CultureInfo.InvariantCulture))));
                    }
                }
                Profile?.Stop();
                minBodies = System.Math.Min(minBodies, world.BodyCount);
                maxBodies = System.Math.Max(maxBodies, world.BodyCount);
                engineAwake += world.AwakeBodies();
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
            Collections = (GC.CollectionCount(0) - gc0.Item1, GC.CollectionCount(1) - gc0.Item2, GC.CollectionCount(2) - gc0.Item3);
            Compiled = (jitMethods, jitTime.TotalMilliseconds);
            Steps = (workerSteps, allSteps);
            Worst = (worstFrame, worstStages, worstAwake, worstPairs);
            var n = Game.Count;
            StageMeans = [.. stageSums.Select(v => v / n)];
            PhysicsStepsPerFrame = (double)(world.StepCount - steps0) / n;
            EngineBodies = (minBodies, maxBodies);
            Awake = (engineAwake / rounds, bareAwake / rounds);
            Phases = (StageMeans[(int)FrameStage.Physics], physics.TotalBytes / n, StageMeans[(int)FrameStage.Input], input.Sum(s => s.TotalBytes) / n);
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
