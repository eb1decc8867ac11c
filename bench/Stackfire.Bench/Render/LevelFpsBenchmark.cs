/*
 * Plays one level in a real window and times each runtime step from the moment the player is live
 * until the level counts as completed. Run picks the level, points the platform at a temporary
 * data directory, stores the level index there and boots the game with autoplay. A first loop
 * steps without timing until play begins; a second records each frame's seconds along with a text
 * describing what happened in it. Those two lists run in parallel by frame index, so the slowest
 * frames are picked out before the times are sorted for the median and percentile.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Desktop.Rendering;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Bench.Render;

/// <summary>
/// Frames per second of the real game in a 540 × 960 window, uncapped, over one whole level played by the autoplay
/// pilot: from the first touch to the level-complete screen (run, gates, jumps, topples, the castle filling). The
/// level is the heaviest shipped one (most blocks) unless one is named. Prints the median, the 1st percentile and
/// the worst frame. Usage: level-fps [--level N].
/// </summary>
internal static class LevelFpsBenchmark
{
    /// <summary>
    /// Returns 0 after a report, 1 without a display on Linux and 2 on bad arguments. A run that
    /// does not start or finish in time throws instead, after the window is closed.
    /// </summary>
    public static int Run(string[] args)
    {
        int? level = null;
        // NumberStyles.None takes digits only, so "-1", "+3" and " 3" are refused along with 0,
        // and end in the usage message.
        if (args.Length == 2 && args[0] == "--level" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            level = n;
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: Stackfire.Bench level-fps [--level N]");
            return 2;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("level-fps needs a display: run it under Xvfb (xvfb-run -s '-screen 0 1280x1024x24' dotnet run ...)");
            return 1;
        }
        var (number, blocks) = level is { } chosen ? (chosen, BlocksIn(chosen)) : Heaviest();
        var data = Directory.CreateTempSubdirectory("stackfire-level-fps-").FullName;
        // Has to be in force before the save below, so that the chosen level is stored in the
        // temporary directory and not among a player's own data.
        using var platform = Platform.Use(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = data }));
        // The stored index counts from zero while level files count from one: Level07 is saved as
        // 6.
        KeyValueStore.Save(ProgressKeys.GameLevelIndex, number - 1);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Stackfire level fps");
        // A target of 0 turns off raylib's frame limiter, which would otherwise add waiting time
        // to the frames.
        Raylib.SetTargetFPS(0);
        var frames = new List<double>();
        var details = new List<string>();
        try
        {
            using var runtime = new Runtime(new RealClock());
            // With this seed and the one in the launch options fixed, runs draw from the same
            // random sequence. The clock is real, so the length of each step still varies from run
            // to run.
            runtime.Random.Reseed(1);
            using var renderer = new SceneRenderer();
            renderer.AddCollector(new EngineCollector());
            runtime.Systems.Add(FramePhase.Draw, renderer);
            GameBoot.Start(runtime, new LaunchOptions { Autoplay = true, Seed = 1 });
            var watch = Stopwatch.StartNew();
            // These frames cover loading and start-up and are not recorded. The null-forgiving
            // read of the player relies on IsLive() having been checked first.
            while (!(PlayerController.instance.IsLive() && PlayerController.instance!.IsAlive))
            {
                runtime.Step();
                if (watch.Elapsed > TimeSpan.FromSeconds(60))
                    throw new InvalidOperationException("the run did not start within 60 s");
            }
            var frame = Stopwatch.StartNew();
            while (runtime.Application.LevelsCompleted == 0)
            {
                // Both counters are read before the stopwatch restarts, so reading them costs the
                // frame nothing; the differences taken afterwards belong to this step alone.
                var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var collections = GC.CollectionCount(0);
                frame.Restart();
                runtime.Step();
                // The time is taken before the description is built, which keeps the string work
                // out of the measurement.
                frames.Add(frame.Elapsed.TotalSeconds);
                var jitter = Table.BarePhysics.JitterOf(runtime.PhysicsWorld);
                details.Add(Describe(runtime.Timings, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled, GC.CollectionCount(0) - collections)
                    + string.Create(CultureInfo.InvariantCulture, $"; {jitter.RigidBodies.ActiveCount} bodies awake, {jitter.RawData.ActiveContacts.Length} contacts"));
                // The watch has been running since before the start-up wait, so the four minutes
                // include that wait.
                if (watch.Elapsed > TimeSpan.FromMinutes(4))
                    throw new InvalidOperationException("the level did not end within 4 minutes");
            }
            // Taken out of the systems before the using declarations dispose the renderer and then
            // the runtime, so the runtime does not shut down with a disposed renderer still
            // registered. Both are gone before the finally block closes the window their graphics
            // resources depend on.
            runtime.Systems.Remove(renderer);
        }
        finally
        {
            Raylib.CloseWindow();
            try
            {
                // A directory that cannot be deleted is left behind, so that it neither loses the
                // report nor hides an earlier exception.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        // Where the slowest frames fell, as seconds into the run: spikes at one moment have one cause.
        var slowest = frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f).Take(6)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.f * 1000:0} ms at frame {x.i} ({details[x.i]})")).ToList();
        // Sorts the seconds in ascending order, which puts the slow frames last. From here on an
        // index no longer matches the details list.
        frames.Sort();
        // The floor of a nanosecond keeps a zero time from dividing by zero.
        double Fps(double seconds) => 1.0 / Math.Max(seconds, 1e-9);
        var median = frames[frames.Count / 2];
        // With 1,000 frames this is index 990, so about 1 % of the frames are as slow or slower.
        var p99 = frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))];
        var worst = frames[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level-fps: Level{number:00} ({blocks} blocks), 540x960, uncapped, {frames.Count} frames from the first touch to the level's end"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  median   {Fps(median),7:0.0} fps  ({median * 1000:0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  1 % low  {Fps(p99),7:0.0} fps  ({p99 * 1000:0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  worst    {Fps(worst),7:0.0} fps  ({worst * 1000:0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frames under 60 fps: {frames.Count(f => f > 1.0 / 60.0)}"));
        Console.WriteLine("  slowest:");
        foreach (var line in slowest)
            Console.WriteLine("    " + line);
        return 0;
    }

    /// <summary>A frame's phases of a millisecond or more, the methods the JIT compiler compiled on the main thread in it and the collections.</summary>
    private static string Describe(FrameTimings timings, long compiled, int collections)
    {
        // Stages are filtered on the unrounded value, so 0.96 is dropped although it would print
        // as 1.0. A frame with nothing to report gives an empty string.
        var parts = new List<string>();
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            if (stage != FrameStage.Frame && timings[stage] >= 1.0)
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{stage} {timings[stage]:0.0}"));
        }
        if (compiled > 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{compiled} methods compiled"));
        if (collections > 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{collections} gen-0 collections"));
        return string.Join(", ", parts);
    }

    private static string LevelFile(int number) =>
        Path.Combine(Engine.Content.Resources.Root, "Resources", "Levels", $"Level{number:00}.json");

    /// <summary>
    /// Counts the quoted name in the raw text without parsing the JSON. The quotes keep longer
    /// names that contain it from matching, and an absent file counts as 0.
    /// </summary>
    private static int BlocksIn(int number) =>
        File.Exists(LevelFile(number)) ? CountOf(File.ReadAllText(LevelFile(number)), "\"BlockController\"") : 0;

    /// <summary>
    /// Walks Level01, Level02 and so on up to the first missing number, so a gap hides the levels
    /// after it. Starting from -1 lets a level with no blocks win, and the strict comparison keeps
    /// the lower number on a tie.
    /// </summary>
    private static (int Number, int Blocks) Heaviest()
    {
        var best = (Number: 1, Blocks: -1);
        for (var i = 1; File.Exists(LevelFile(i)); i++)
        {
            var b = BlocksIn(i);
            if (b > best.Blocks)
                best = (i, b);
        }
        return best;
    }

    /// <summary>
    /// Counts matches that do not overlap. The search string must not be empty, because the search
    /// moves on by its length.
    /// </summary>
    private static int CountOf(string text, string what)
    {
        var count = 0;
        for (var at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal))
            count++;
        return count;
    }
}
