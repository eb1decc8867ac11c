using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Bench.Table;

/// <summary>
/// Start-up: the real executable started afresh (fresh data folder) with --report-startup, which logs the seconds
/// from its process start to the start screen's first frame; in the window when a display is open (real time),
/// else headless (where the splash runs on the simulated clock, so the figure is only the machine's share).
/// Compared with the timing the start-up scene specifies: the game scene activates after the splash video or
/// the forced start, whichever comes first, plus the wait after it.
/// </summary>
internal sealed partial class StartupRow
{
    public required int Runs { get; init; }

    public List<double> Seconds { get; } = [];

    public double SpecifiedSeconds { get; private set; }

    public string SpecifiedFrom { get; private set; } = "";

    public bool Windowed { get; private set; }

    public string? Problem { get; private set; }

    public void Run(string? display)
    {
        ReadSpecifiedTiming();
        Windowed = display is not null;
        for (var i = 0; i < Runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("stackfire-bench-startup-");
            try
            {
                List<string> args = ["--report-startup", "--data-dir", data.FullName, "--log-file", Path.Combine(data.FullName, "stackfire.log")];
                if (!Windowed)
                    args.Insert(0, "--headless");
                var (code, output, _) = ChildRun.Run(ChildRun.GameAssembly(), args, display, TimeSpan.FromSeconds(60));
                var match = StartupLinePattern().Match(output);
                if (code != 0 || !match.Success)
                {
                    Problem = $"run {i + 1} exited with {code} and no start-up line: {Tail(output)}";
                    return;
                }
                Seconds.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            finally
            {
                data.Delete(recursive: true);
            }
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
}
