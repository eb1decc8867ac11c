using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Bench.Soak;

/// <summary>
/// The soak: many autoplayed levels headless in one process, booted as the executable boots, on a fresh
/// data folder. Every ten levels it prints the managed heap after a full collection, the working set and
/// what the engine holds (pooled copies, audio sources, running tweens, components, physics bodies and
/// colliders), and where the memory is (the collector's committed memory, Jitter2's buffers, methods compiled,
/// threads). At the end it compares memory after the last level with memory after the first whole pass through
/// the game's level list (the first row at or after it: level 20 for twenty levels; by then every level's content
/// was read once, which the resource cache keeps), checks that the engine's counts stay bounded from there on,
/// and lists every warning and error beyond the expected ones (a fresh store's missing keys). Exit status 0 when
/// every check holds.
/// Usage: Stackfire.Bench soak [--levels N] [--seed N]
/// </summary>
internal static partial class SoakRun
{
    private const double MemoryTolerance = 0.05;
    private const int MinimumLevels = 10;

    public static int Run(string[] args)
    {
        var levels = 100;
        var seed = 20261223;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n >= MinimumLevels:
                    levels = n;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"soak: unknown or bad argument '{args[i]}' (usage: soak [--levels N>={MinimumLevels}] [--seed N])");
                    return 2;
            }
        }

        var data = Path.Combine(Path.GetTempPath(), "stackfire-soak-" + Guid.NewGuid().ToString("N"));
        var problems = new ProblemSink();
        Log.SetSinks(problems);
        Platform.SetProcessPlatform(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = data }));
        try
        {
            return Soak(levels, seed, problems, data);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException) { }
        }
    }

    private static int Soak(int levels, int seed, ProblemSink problems, string data)
    {
        Console.WriteLine($"Soak: {levels} autoplayed levels headless in one process, data folder {data}");
        Console.WriteLine();
        Console.WriteLine("Each row: after level N, measured when the next level's scene has started (its first second), when nothing of the");
        Console.WriteLine("finished level should be left; 'at the end' columns are taken in the step that completed level N.");
        Console.WriteLine();
        Console.WriteLine("| level | game clock (s) | wall (s) | GC heap after full GC (MiB) | working set (MiB) | pool copies | audio sources | tweens running | components | bodies | colliders | pool copies at the end | audio sources at the end | GC committed (MiB) | physics buffers (MiB) | methods compiled | threads |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");

        using var runtime = new Runtime(new TestClock(1f / 60f));
        if (Environment.GetEnvironmentVariable("STACKFIRE_PHYSICS_THREADS") is { } threads)
            runtime.PhysicsWorld.Threading = Enum.Parse<Engine.Physics.PhysicsThreading>(threads, ignoreCase: true);
        runtime.Random.Reseed(seed);
        GameBoot.Start(runtime, new LaunchOptions { Headless = true, Autoplay = true });
        var wall = Stopwatch.StartNew();
        var levelCount = 0;
        var rows = new List<Row>();
        var reported = 0;
        (int Pool, int Audio)? atEnd = null;
        Engine.Scenes.Scene? endedIn = null;
        long measureAt = -1;
        // A level is about 40 s of game clock; the cap only ends a run that stopped progressing.
        var frameCap = (long)(levels + 1) * 60 * 60 * 3;
        while (rows.Count * 10 < levels && runtime.Time.FrameCount < frameCap)
        {
            runtime.Step();
            if (levelCount == 0 && GameManager.instance.IsLive())
                levelCount = GameManager.instance!.LevelPaths.Length;
            var done = runtime.Application.LevelsCompleted;
            if (done != reported && done % 10 == 0)
            {
                reported = done;
                atEnd = (runtime.Pool.Count, runtime.Audio.Sources.Count);
                endedIn = runtime.Scenes.ActiveScene;
            }
            if (atEnd is not null && measureAt < 0 && runtime.Scenes.ActiveScene != endedIn && runtime.Scenes.ActiveScene.BuildIndex == 1)
                measureAt = runtime.Time.FrameCount + 60;
            if (atEnd is { } end && measureAt >= 0 && runtime.Time.FrameCount >= measureAt)
            {
                var row = Measure(runtime, reported, wall.Elapsed.TotalSeconds, end);
                rows.Add(row);
                Console.WriteLine(row);
                atEnd = null;
                measureAt = -1;
            }
        }
        runtime.Quit();

        Console.WriteLine();
        var ok = true;
        if (rows.Count * 10 < levels)
        {
            Console.WriteLine($"FAIL: only {runtime.Application.LevelsCompleted} of {levels} levels completed within {frameCap} frames");
            ok = false;
        }
        var baselineLevel = (levelCount + 9) / 10 * 10;
        var first = rows.FirstOrDefault(r => r.Level == baselineLevel);
        var last = rows.LastOrDefault();
        if (first is null || last is null || last == first)
        {
            Console.WriteLine($"(memory and counts are compared from level {baselineLevel}, the first whole pass through the {levelCount} levels, on: run more levels for that)");
        }
        else
        {
            ok &= Within("GC heap", first, last, r => r.HeapBytes);
            ok &= Within("working set", first, last, r => r.WorkingSetBytes);
            rows = [.. rows.SkipWhile(r => r != first)];
            // The pool's count includes destroyed copies until it prunes at 256 entries (or twice the
            // copies alive then): bounded means below twice that mark, whatever the swing between samples.
            ok &= AtMost("pool copies", rows.Concat(rows.Select(r => r with { PoolCopies = r.PoolAtEnd })), r => r.PoolCopies, 512);
            ok &= Bounded("audio sources", rows, r => r.AudioSources);
            ok &= Bounded("tweens running", rows, r => r.Tweens);
            ok &= Bounded("components", rows, r => r.Components);
            ok &= Bounded("physics bodies", rows, r => r.Bodies);
            ok &= Bounded("physics colliders", rows, r => r.Colliders);
        }

        var unexpected = problems.Lines.Where(l => !IsExpected(l)).ToList();
        Console.WriteLine($"Warnings and errors: {problems.Lines.Count} in all, {problems.Lines.Count - unexpected.Count} expected (missing keys of a fresh store), {unexpected.Count} unexpected");
        foreach (var line in unexpected.Take(20))
            Console.WriteLine("  " + line);
        ok &= unexpected.Count == 0;
        Console.WriteLine(ok ? "PASS" : "FAIL");
        return ok ? 0 : 1;
    }

    private static Row Measure(Runtime runtime, int level, double wallSeconds, (int Pool, int Audio) atEnd)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new Row(level, runtime.Time.RealTimeSinceStartup, wallSeconds, heap, self.WorkingSet64,
            runtime.Pool.Count, runtime.Audio.Sources.Count, runtime.Tweens.ActiveCount, runtime.Lifecycle.ComponentCount,
            runtime.PhysicsWorld.BodyCount, runtime.PhysicsWorld.ColliderCount, atEnd.Pool, atEnd.Audio,
            GC.GetGCMemoryInfo().TotalCommittedBytes, Table.BarePhysics.JitterOf(runtime.PhysicsWorld).RawData.TotalBytesAllocated,
            System.Runtime.JitInfo.GetCompiledMethodCount(), self.Threads.Count);
    }

    private static bool Within(string what, Row first, Row last, Func<Row, long> bytes)
    {
        var (baseline, now) = (bytes(first), bytes(last));
        var change = (double)(now - baseline) / baseline;
        var ok = change <= MemoryTolerance;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")}: {what} after the last level {Mib(now)} MiB, after level {first.Level} {Mib(baseline)} MiB ({change:+0.0%;-0.0%}, at most {MemoryTolerance:+0%})");
        return ok;
    }

    /// <summary>
    /// A count is bounded when its peak over the last third of the samples is at most a quarter (plus a
    /// slack of 8 for small counts) above its peak over the first third. Every sample is taken at the start
    /// of the same level of the ten-level cycle, so a count that leaks grows with the levels played.
    /// </summary>
    private static bool Bounded(string what, List<Row> rows, Func<Row, int> count)
    {
        var third = Math.Max(1, rows.Count / 3);
        var early = rows.Take(third).Max(count);
        var late = rows.Skip(rows.Count - third).Max(count);
        var ok = late <= early * 1.25 + 8;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")}: {what} peak {early} over the first third of the samples, {late} over the last");
        return ok;
    }

    private static bool AtMost(string what, IEnumerable<Row> rows, Func<Row, int> count, int limit)
    {
        var peak = rows.Max(count);
        var ok = peak <= limit;
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")}: {what} peak {peak} (limit {limit})");
        return ok;
    }

    private static bool IsExpected(string line) => MissingKey().IsMatch(line);

    private static string Mib(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private sealed record Row(int Level, double GameSeconds, double WallSeconds, long HeapBytes, long WorkingSetBytes,
        int PoolCopies, int AudioSources, int Tweens, int Components, int Bodies, int Colliders, int PoolAtEnd, int AudioAtEnd,
        long CommittedBytes, long PhysicsBytes, long MethodsCompiled, int Threads)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"| {Level} | {GameSeconds:0} | {WallSeconds:0.0} | {Mib(HeapBytes)} | {Mib(WorkingSetBytes)} | {PoolCopies} | {AudioSources} | {Tweens} | {Components} | {Bodies} | {Colliders} | {PoolAtEnd} | {AudioAtEnd} | {Mib(CommittedBytes)} | {Mib(PhysicsBytes)} | {MethodsCompiled} | {Threads} |");
    }

    /// <summary>Keeps the warning and error lines; information lines are dropped (a soak logs thousands).</summary>
    private sealed class ProblemSink : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(in LogLine line)
        {
            if (line.Level is LogLevel.Warning or LogLevel.Error)
                Lines.Add($"{line.Level}: {line.Text}");
        }
    }

    [GeneratedRegex("^Warning: Key-value save: the identifier \"(game_level_index|player_coin_count|castle_state|game_sound_on|game_vibration_on|player_property_[a-z_]+_level)\" does not exist; using the default value$")]
    private static partial Regex MissingKey();
}
