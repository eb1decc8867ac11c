/*
 * Parses the command's switches, runs up to three measurements in a fixed order (headless
 * simulation, window, start-up) and turns their figures into table rows with a verdict and
 * explanatory notes. Run drives it all: each row class must finish its own Run before its
 * properties are read, and rows and notes gather in two lists that Print writes at the end.
 * Progress, profile listings and usage go to standard error, so standard output holds just the
 * finished table. A measurement that reports a problem becomes a "failed" row plus a note, and the
 * later ones still run.
 */
using System.Globalization;
using System.Text;
using Stackfire.Engine.Time;

namespace Stackfire.Bench.Table;

/// <summary>
/// "table": the game's performance figures against their baselines and targets, measured in one run and
/// printed as one table. Usage: table [--frames N] [--profile] [--frames-csv FILE] [--skip-window] [--skip-startup] [--published DIR | --publish].
/// </summary>
internal static class TableCommand
{
    /// <summary>
    /// Returns 2 for arguments it can't read, before anything is measured, and 0 once the table is
    /// printed. A missed target shows as "NO" in the table and does not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 600;
        var window = true;
        var startup = true;
        string? published = null;
        var publish = false;
        AllocationProfile? profile = null;
        string? framesCsv = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value made of digits alone (no sign, space or
                // separator) and at least 60. When it fails, as for "--frames 59" or a trailing
                // "--frames", the switch falls through to the default case and prints the usage.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f >= 60:
                    frames = f;
                    i++;
                    break;
                case "--skip-window":
                    window = false;
                    break;
                case "--profile":
                    profile = new AllocationProfile();
                    break;
                case "--frames-csv" when i + 1 < args.Length:
                    framesCsv = Path.GetFullPath(args[++i]);
                    break;
                case "--skip-startup":
                    startup = false;
                    break;
                case "--published" when i + 1 < args.Length:
                    // Made absolute here because the published game is started with "/" as its
                    // working directory, where a relative path would point somewhere else.
                    published = Path.GetFullPath(args[++i]);
                    break;
                case "--publish":
                    publish = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: Stackfire.Bench table [--frames N (at least 60)] [--profile] [--frames-csv FILE] [--skip-window] [--skip-startup] [--published DIR | --publish]");
                    Console.Error.WriteLine("  --published DIR times the start-up of a published folder beside the build folder's; --publish publishes one first");
                    return 2;
            }
        }

        var rows = new List<Row>();
        var notes = new List<string>();

        Console.Error.WriteLine("table: simulating the heavy level headless ...");
        var sim = new SimulationRow { WarmupFrames = 240, Frames = frames, Profile = profile, FramesCsv = framesCsv };
        sim.Run();
        if (profile is not null)
        {
            // Total bytes per type are spread over the measured frames: 6,000 bytes over 600
            // frames print as 10 B/frame.
            foreach (var (type, bytes) in profile.Top(25))
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alloc {bytes / (double)sim.Game.Count,10:0} B/frame  {type}"));
            foreach (var (at, type) in profile.Samples)
            {
                // A negative index means the sample falls in no measured frame. Such samples are
                // dropped here, while the compiled methods below are listed either way.
                if (sim.FrameAt(at) is var inFrame and >= 0)
                    Console.Error.WriteLine($"allocated in frame {inFrame}: {type}");
            }
            foreach (var (at, thread, method) in profile.Compiled)
            {
                var inFrame = sim.FrameAt(at);
                Console.Error.WriteLine($"compiled {(thread == sim.MainThread ? "on the main thread" : "elsewhere"),-18} {(inFrame >= 0 ? "frame " + inFrame : "between frames"),-14} {method}");
            }
            profile.Dispose();
        }
        var jitter = sim.JitterInFrame;
        // A quotient of two medians, not the median of per-frame quotients. With a frame median of
        // 2.30 ms and 2.00 ms of Jitter2 steps inside it, the ratio is 1.15, which just meets the
        // target.
        var ratio = sim.Game.MedianMs / sim.JitterInFrame.MedianMs;
        var frame = sim.Game;
        // Verdicts compare the unrounded figure, so a median of 4.004 ms prints as 4.00 and is
        // still marked "NO". The limit stands twice in each row, as text and in the comparison;
        // change both together.
        rows.Add(new Row("Heavy level, headless: ms per frame, median", F(frame.MedianMs, "0.00"), F(jitter.MedianMs, "0.00") + " Jitter2 steps in frame", "<= 4.00", frame.MedianMs <= 4.0));
        rows.Add(new Row("Heavy level, headless: ms per frame, 99th percentile", F(frame.PercentileMs(99), "0.00"), F(jitter.PercentileMs(99), "0.00") + " Jitter2 steps in frame", "<= 3.00", frame.PercentileMs(99) <= 3.0));
        rows.Add(new Row("Heavy level, headless: ms per frame, worst", F(frame.WorstMs, "0.00"), F(jitter.WorstMs, "0.00") + " Jitter2 steps in frame", "<= 6.00", frame.WorstMs <= 6.0));
        rows.Add(new Row("Heavy level vs bare Jitter2 step (medians)", F(ratio, "0.00") + " x", "1.00 x", "<= 1.15 x", ratio <= 1.15));
        // Null as the last argument gives the row no verdict; Print shows it as "-".
        rows.Add(new Row("Bare Jitter2 world, copy of the bodies: ms per step, median / p99 / worst", $"{F(sim.Bare.MedianMs, "0.00")} / {F(sim.Bare.PercentileMs(99), "0.00")} / {F(sim.Bare.WorstMs, "0.00")}", "-", "-", null));
        var (gen0, gen1, gen2) = sim.Collections;
        rows.Add(new Row($"Heavy level: collections gen0 / gen1 / gen2 in {frame.Count} frames", $"{gen0} / {gen1} / {gen2}", "-", "0 / 0 / 0", gen0 + gen1 + gen2 == 0));
        rows.Add(new Row("Heavy level: bytes per steady frame (median)", F(frame.MedianBytes, "0"), "-", "0", frame.MedianBytes == 0));
        // Stricter than the median row above: a single allocating frame among 600 leaves the
        // median at 0 but lifts the mean above it, so this row fails.
        rows.Add(new Row("Heavy level: bytes per frame (mean) / frames allocating", F(frame.MeanBytes, "0") + " / " + frame.FramesAllocating + " of " + frame.Count, F(sim.Bare.MeanBytes, "0") + " bare world", "0", frame.MeanBytes == 0));
        // Built with the invariant culture so that decimals keep a point whatever the machine's
        // locale. The thread count is read only if Jitter2's pool has already been set up;
        // otherwise 0 is reported.
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"heavy level: {sim.Blocks} blocks, fire rate 40, spread level 4, autoplay pilot; {frame.Count} frames of 1/60 s after {sim.WarmupFrames} warm-up frames; {sim.PhysicsStepsPerFrame:0.00} physics steps (4 substeps) per frame, {sim.Steps.OnWorkers} of {sim.Steps.All} on Jitter2's worker threads (chosen by measure; {(Jitter2.Parallelization.ThreadPool.InstanceInitialized ? Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : 0)} threads with the main one); engine bodies {sim.EngineBodies.Min}-{sim.EngineBodies.Max} ({sim.Awake.Engine} awake), bare copy {sim.BareBodies} bodies ({sim.Awake.Bare} awake; trigger-only bodies left out, the game's layer matrix as its broad-phase filter, stepped on one thread), its {sim.BareShots} projectiles fired again every 0.5 s; rounds of 60 frames alternate"));
        var m = sim.StageMeans;
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"engine frame timings, mean per frame: {Stages(m)}; physics phase bytes median {sim.PhysicsPhase.MedianBytes:0}, mean {sim.PhysicsPhase.MeanBytes:0}; input phase {sim.Phases.InputBytes} B"));
        var (worstFrame, worstStages, worstAwake, worstPairs) = sim.Worst;
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"worst frame: measured frame {worstFrame}, {frame.WorstMs:0.00} ms: {Stages(worstStages)}; {worstAwake} bodies awake, {worstPairs} touching pairs"));
        notes.Add(string.Create(CultureInfo.InvariantCulture,
            $"collections counted from the first measured frame to the last, bare rounds included, none forced; {sim.Compiled.Methods} methods compiled on the main thread during the measured frames ({sim.Compiled.Ms:0.0} ms); {sim.Warnings} warnings and {sim.Errors} errors logged while measuring"));

        // One display serves both the window and the start-up measurement, so it stays open until
        // this method returns. It is opened even with --skip-window, since start-up is timed in a
        // window when it can be; only skipping both leaves it null.
        using var display = window || startup ? Display.Open() : null;
        if (window)
        {
            if (display?.Name is not { } name)
            {
                // No display counts as skipped, with no verdict, whereas a benchmark that ran and
                // failed below is marked as a missed target.
                rows.Add(new Row("Window 540x960: frames per second", "skipped", "-", ">= 0.80 x bare", null));
                notes.Add("window row skipped: " + (display?.Problem ?? "no display"));
            }
            else
            {
                Console.Error.WriteLine($"table: measuring the window on {display.Source} ...");
                // Half the simulation's frames, but never under 300: the default 600 gives 300,
                // and 1,000 gives 500.
                var w = new WindowRow { Frames = System.Math.Max(300, frames / 2) };
                w.Run(name);
                if (w.Problem is not null)
                {
                    rows.Add(new Row("Window 540x960: frames per second", "failed", "-", ">= 0.80 x bare", false));
                    notes.Add("window row: " + w.Problem);
                }
                else
                {
                    // Computed only after the problem check, because a failed run leaves both
                    // rates at 0.
                    var r = w.RendererFps / w.BareFps;
                    rows.Add(new Row("Window 540x960: frames per second", F(w.RendererFps, "0.0") + " fps", F(w.BareFps, "0.0") + " fps bare raylib", "-", null));
                    rows.Add(new Row("Window renderer vs bare instanced loop", F(r, "0.00") + " x", "1.00 x", ">= 0.80 x", r >= 0.8));
                    notes.Add($"window: {w.Scene}; {display.Source}, software GL; the bench's render command");
                }
            }
        }
        if (startup)
        {
            // Must outlive the timing below, which starts the game from this folder; it is
            // disposed at the end of this block.
            using var temporary = publish ? PublishedFolder.Publish() : null;
            // A failed publish is only noted. The folder passed on is then null, unless
            // --published gave one, and the build folder is timed alone.
            if (publish && temporary?.Folder is null)
                notes.Add("published start-up skipped: " + temporary?.Problem);
            Console.Error.WriteLine("table: timing start-up ...");
            // Three runs give the median a true middle value. A folder named with --published
            // takes precedence over the one just published.
            var st = new StartupRow { Runs = 3, PublishedFolder = published ?? temporary?.Folder };
            // Without a display name the game is started headless, and the start screen rows then
            // carry no verdict.
            st.Run(display?.Name);
            StartupRows(st, rows, notes, display);
        }
        Print(rows, notes);
        return 0;
    }

    /// <summary>The frame's stages as "input 0.01, scenes 0.00, ..." (ms), the two inside physics in brackets after it.</summary>
    private static string Stages(IReadOnlyList<double> ms)
    {
        // The enum value is the index into the list, so the list needs an entry for each stage
        // named below.
        string S(FrameStage stage) => ms[(int)stage].ToString("0.00", CultureInfo.InvariantCulture);
        return $"frame {S(FrameStage.Frame)} ms = input {S(FrameStage.Input)}, scenes {S(FrameStage.Scenes)}, first-frame calls {S(FrameStage.FirstFrameCalls)}, frame calls {S(FrameStage.FrameCalls)}, "
            + $"timers {S(FrameStage.Timers)}, tweens {S(FrameStage.Tweens)}, physics {S(FrameStage.Physics)} (Jitter2 steps {S(FrameStage.PhysicsStep)}, contact calls {S(FrameStage.ContactCalls)}), "
            + $"cameras {S(FrameStage.Cameras)}, draw {S(FrameStage.Draw)}, end of frame {S(FrameStage.EndOfFrame)}";
    }

    private static string F(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// The start-up rows: for the build folder the start screen within the specified timing + 0.30 s; for the published
    /// folder the first start-up frame drawn within 0.25 s of process start and the start screen within + 0.15 s.
    /// </summary>
    private static void StartupRows(StartupRow st, List<Row> rows, List<string> notes, Display? display)
    {
        // One failed run discards the times already collected, for both builds, and leaves a
        // single failed row.
        if (st.Problem is not null || st.Build.StartScreen.Count == 0)
        {
            rows.Add(new Row("Start-up: process start to start screen", "failed", F(st.SpecifiedSeconds, "0.00") + " s specified", "-", false));
            notes.Add("start-up row: " + st.Problem);
            return;
        }
        var mode = st.Windowed ? "window" : "headless, simulated splash clock (not comparable)";
        foreach (var (timings, margin) in new[] { (st.Build, 0.3), (st.Published, 0.15) })
        {
            if (timings is null)
                continue;
            // With 3.00 s specified, the build folder may take 3.30 s and the published folder
            // 3.15 s.
            var limit = st.SpecifiedSeconds + margin;
            // Headless runs are accepted without a timeline line, so this list can be empty; a
            // windowed run without one counts as failed.
            if (timings.FirstFrameDrawn.Count > 0)
            {
                var first = Median(timings.FirstFrameDrawn);
                var published = timings == st.Published;
                rows.Add(new Row($"Start-up, {timings.Name}: first start-up frame drawn, median", F(first, "0.00") + " s", published ? F(Median(st.Build.FirstFrameDrawn), "0.00") + " s build folder" : "-",
                    published ? "<= 0.25 s" : "-", published ? first <= 0.25 : null));
            }
            var median = Median(timings.StartScreen);
            // The slowest run is held to the same limit as the median, so one slow start is enough
            // for a "NO".
            var worst = timings.StartScreen.Max();
            rows.Add(new Row($"Start-up ({mode}), {timings.Name}: start screen, median", F(median, "0.00") + " s", F(st.SpecifiedSeconds, "0.00") + " s specified", "<= " + F(limit, "0.00") + " s", st.Windowed ? median <= limit : null));
            rows.Add(new Row($"Start-up, {timings.Name}: worst of " + timings.StartScreen.Count + " runs", F(worst, "0.00") + " s", "-", "<= " + F(limit, "0.00") + " s", st.Windowed ? worst <= limit : null));
        }
        var where = st.Published is null ? $"the build folder's game ({Path.GetRelativePath(Environment.CurrentDirectory, ChildRun.GameAssembly())})"
            : $"the build folder's game and the published one ({st.PublishedFolder}, run from /) in turns";
        notes.Add($"start-up: {where}, --report-startup with a fresh data folder, {st.Build.StartScreen.Count} times each{(st.Windowed ? " in the window on " + display!.Source : ", headless")}; specified {st.SpecifiedFrom}");
    }

    /// <summary>
    /// Sorts a copy and takes the element at index count / 2: the middle of three values, the upper
    /// of the two middle ones for four. It throws on an empty list.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static void Print(List<Row> rows, List<string> notes)
    {
        // The order here must match the cell arrays built on the next statement, as widths and
        // headings are paired by position.
        string[] head = ["Measure", "Stackfire", "Baseline", "Target", "Met"];
        var cells = rows.Select(r => new[] { r.Measure, r.Value, r.Baseline, r.Target, r.Met switch { true => "yes", false => "NO", null => "-" } }).ToList();
        // Adding the heading's length keeps each column at least as wide as its title, and gives
        // Max a value even when there are no rows.
        var widths = Enumerable.Range(0, head.Length).Select(c => cells.Select(r => r[c].Length).Append(head[c].Length).Max()).ToArray();
        var sb = new StringBuilder();
        void Line(string[] cols) => sb.Append("| ").AppendJoin(" | ", cols.Select((s, c) => s.PadRight(widths[c]))).AppendLine(" |");
        Line(head);
        // The two extra dashes cover the spaces around each cell, so a column of width 3 gets 5
        // dashes.
        sb.Append('|').AppendJoin('|', widths.Select(w => new string('-', w + 2))).AppendLine("|");
        foreach (var r in cells)
            Line(r);
        foreach (var n in notes)
            sb.Append("- ").AppendLine(n);
        Console.Out.Write(sb.ToString());
    }

    /// <summary>
    /// Met is true for a target reached, false for one missed or a measurement that failed, and
    /// null where nothing is judged.
    /// </summary>
    private sealed record Row(string Measure, string Value, string Baseline, string Target, bool? Met);
}
