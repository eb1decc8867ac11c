using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Bench.Table;

/// <summary>
/// Start-up: the real executable started afresh (fresh data folder) with --report-startup, which logs the seconds
/// from its process start to the start screen's first frame and, in the window, the start-up's timeline (from which
/// the first start-up frame drawn is read); in the window when a display is open (real time), else headless (where
/// the splash runs on the simulated clock, so the figure is only the machine's share). The build folder's game
/// (what dotnet run starts) and, when given, a published folder's are started in turns, A B A B, so both see the
/// same machine. Compared with the timing the start-up scene specifies: the game scene activates after the splash
/// video or the forced start, whichever comes first, plus the wait after it.
/// </summary>
internal sealed partial class StartupRow
{
    public required int Runs { get; init; }

    /// <summary>A published folder to time beside the build folder; null times the build folder alone.</summary>
    public string? PublishedFolder { get; init; }

    public Timings Build { get; } = new("build folder");

    public Timings? Published { get; private set; }

    public double SpecifiedSeconds { get; private set; }

    public string SpecifiedFrom { get; private set; } = "";

    public bool Windowed { get; private set; }

    public string? Problem { get; private set; }

    /// <summary>One build's figures, in seconds after process start, run by run.</summary>
    public sealed class Timings(string name)
    {
        public string Name { get; } = name;

        public List<double> FirstFrameDrawn { get; } = [];

        public List<double> StartScreen { get; } = [];
    }

    public void Run(string? display)
    {
        ReadSpecifiedTiming();
        Windowed = display is not null;
        var programs = new List<(Timings Timings, string Program, string? WorkingDirectory)> { (Build, ChildRun.GameAssembly(), null) };
        if (PublishedFolder is not null)
        {
            Published = new Timings("published");
            // Run from the root folder, as a player's launcher would: nothing of the source tree is at hand.
            programs.Add((Published, Path.Combine(PublishedFolder, OperatingSystem.IsWindows() ? "Stackfire.exe" : "Stackfire"), "/"));
        }
        for (var i = 0; i < Runs; i++)
        {
            foreach (var (timings, program, workingDirectory) in programs)
            {
                if (!RunOnce(timings, program, workingDirectory, display, i))
                    return;
            }
        }
    }

    private bool RunOnce(Timings timings, string program, string? workingDirectory, string? display, int run)
    {
        var data = Directory.CreateTempSubdirectory("stackfire-bench-startup-");
        try
        {
            List<string> args = ["--report-startup", "--data-dir", data.FullName, "--log-file", Path.Combine(data.FullName, "stackfire.log")];
            if (!Windowed)
                args.Insert(0, "--headless");
            var (code, output, _) = ChildRun.Run(program, args, display, TimeSpan.FromSeconds(60), workingDirectory);
            var screen = StartupLinePattern().Match(output);
            var timeline = FirstFrameDrawnPattern().Match(output);
            if (code != 0 || !screen.Success || Windowed && !timeline.Success)
            {
                Problem = $"{timings.Name} run {run + 1} exited with {code} and no start-up line: {Tail(output)}";
                return false;
            }
            timings.StartScreen.Add(double.Parse(screen.Groups[1].Value, CultureInfo.InvariantCulture));
            if (timeline.Success)
                timings.FirstFrameDrawn.Add(double.Parse(timeline.Groups[1].Value, CultureInfo.InvariantCulture));
            return true;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private void ReadSpecifiedTiming()
    {
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(Resources.ScenesFolder, "Startup.json")));
        var components = scene["objects"]!.SelectMany(o => o["components"] ?? new JArray()).OfType<JObject>().ToList();
        var video = (double)components.Single(c => (string?)c["type"] == "VideoPlayer")["fields"]!["Clip"]!["Duration"]!;
        var loader = components.Single(c => ((string?)c["type"])?.EndsWith("SceneLoader", StringComparison.Ordinal) == true)["fields"]!;
        var forced = (double)loader["_forceStartLoadingTime"]!;
        var wait = (double)loader["_sceneActivationWaitTimeAfterVideo"]!;
        SpecifiedSeconds = System.Math.Min(video, forced) + wait;
        SpecifiedFrom = string.Create(CultureInfo.InvariantCulture, $"min(video {video:0.##} s, forced start {forced:0.##} s) + wait {wait:0.##} s (assets/Scenes/Startup.json)");
    }

    private static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" / ", lines.TakeLast(3));
    }

    [GeneratedRegex(@"Start screen first frame: (\d+(?:\.\d+)?) s after process start")]
    private static partial Regex StartupLinePattern();

    [GeneratedRegex(@"Start-up timeline \(s after process start\):.*first start-up frame drawn (\d+(?:\.\d+)?)")]
    private static partial Regex FirstFrameDrawnPattern();
}
