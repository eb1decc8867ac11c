using System.Globalization;

namespace Stackfire.Tools.Balance;

/// <summary>
/// One game process of the report: a pilot and a seed playing the levels from the first on a fresh data folder, its
/// files in a folder of its own under runs/. A repeated seed runs again as <see cref="Again"/>; both of its runs write a
/// state trace to compare.
/// </summary>
internal sealed record GameRun(string Pilot, int Seed, bool Again, bool Traced, string Folder)
{
    /// <summary>Frames between two lines of a traced run's state trace: about one a second of play.</summary>
    public const int TraceEvery = 60;

    public string Name => $"{Pilot} seed {Seed.ToString(CultureInfo.InvariantCulture)}{(Again ? " (again)" : "")}";

    public string LevelReport => Path.Combine(Folder, "levels.jsonl");

    public string Trace => Path.Combine(Folder, "trace.txt");

    public string Log => Path.Combine(Folder, "game.log");

    public string Data => Path.Combine(Folder, "data");

    /// <summary>The runs of a report: every pilot with every seed, then the repeated seeds again, in the order they start.</summary>
    public static List<GameRun> Plan(BalanceOptions options)
    {
        var runs = new List<GameRun>();
        var runsFolder = Path.Combine(options.Out, "runs");
        foreach (var again in new[] { false, true })
        {
            foreach (var pilot in options.Pilots)
            {
                for (var i = 0; i < options.Seeds; i++)
                {
                    var seed = options.FirstSeed + i;
                    var traced = i < options.Repeats;
                    if (again && !traced)
                        continue;
                    var name = string.Create(CultureInfo.InvariantCulture, $"{pilot}-seed{seed}{(again ? "-again" : "")}");
                    runs.Add(new GameRun(pilot, seed, again, traced, Path.Combine(runsFolder, name)));
                }
            }
        }
        return runs;
    }

    /// <summary>The game's command line for this run.</summary>
    public List<string> Arguments(int levels)
    {
        List<string> args =
        [
            "--headless", "--autoplay", "--autoplay-pilot", Pilot,
            "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--quit-after-levels", levels.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Data, "--level-report", LevelReport, "--log-file", Log,
        ];
        if (Traced)
            args.AddRange(["--trace-state", Trace, "--trace-every", TraceEvery.ToString(CultureInfo.InvariantCulture)]);
        return args;
    }
}

/// <summary>How one run went: its exit status, the game's last line on standard error when it failed, how long it took and how many levels it reported.</summary>
internal sealed record RunResult(GameRun Run, int ExitCode, string? Error, TimeSpan Elapsed, int Levels)
{
    public bool Failed(int levels) => ExitCode != 0 || Levels < levels;
}
