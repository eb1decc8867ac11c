using System.Globalization;

namespace Stackfire.Tools.Balance;

/// <summary>What the balance tool is asked to do; <see cref="Parse"/> checks every value.</summary>
internal sealed record BalanceOptions
{
    public const int DefaultSeeds = 16;

    public const int DefaultRepeats = 2;

    /// <summary>Levels each run plays, from the first; null: as many as the game ships.</summary>
    public int? Levels { get; init; }

    /// <summary>Seeds per pilot: <see cref="FirstSeed"/>, the one after, and so on.</summary>
    public int Seeds { get; init; } = DefaultSeeds;

    public int FirstSeed { get; init; } = 1;

    /// <summary>The folder the report, the charts and the runs go into.</summary>
    public string Out { get; init; } = "";

    /// <summary>Game processes at once.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    /// <summary>The pilot profiles, in the order the report lists them.</summary>
    public IReadOnlyList<string> Pilots { get; init; } = Pilot.Names;

    /// <summary>The first this many seeds of each pilot are played twice, to check that one seed gives one run.</summary>
    public int Repeats { get; init; } = DefaultRepeats;

    /// <summary>The game to run: its assembly (Stackfire.dll) or a published executable; null: the one built beside this tool.</summary>
    public string? Game { get; init; }

    public bool Help { get; init; }

    public const string Usage = """
        Plays every level of Stackfire headless with the autoplay pilots over many seeds and writes a balance report.

        usage: dotnet run -c Release --project tools/Balance -- --out DIR [options]

          --out DIR          folder for report.csv, summary.md, the charts (*.png) and runs/ (each run's files)
          --levels N         levels each run plays from the first (default: every level the game ships)
          --seeds N          seeds per pilot (default 16), from --first-seed on (default 1)
          --pilot NAMES      strong, weak or both, or a comma list (default: both)
          --jobs N           game processes at once (default: one per core)
          --repeat N         play the first N seeds of each pilot twice and compare the runs (default 2; 0: none)
          --game PATH        the game to play: Stackfire.dll or a published Stackfire (default: the one built with this tool)
          -h, --help         print this help
        """;

    /// <summary>The options <paramref name="args"/> ask for.</summary>
    /// <exception cref="ArgumentException">A problem with the arguments, in words for the user.</exception>
    public static BalanceOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BalanceOptions();
        string? output = null;
        var problems = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? Next()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                problems.Add($"{name} needs a value");
                return null;
            }
            int? Number(int min)
            {
                var text = Next();
                if (text is null)
                    return null;
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min)
                    return n;
                problems.Add($"{name} takes a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
                return null;
            }
            switch (name)
            {
                case "-h" or "--help":
                    o = o with { Help = true };
                    break;
                case "--out":
                    output = Next();
                    break;
                case "--levels":
                    if (Number(1) is { } levels)
                        o = o with { Levels = levels };
                    break;
                case "--seeds":
                    if (Number(1) is { } seeds)
                        o = o with { Seeds = seeds };
                    break;
                case "--first-seed":
                    if (Number(int.MinValue) is { } first)
                        o = o with { FirstSeed = first };
                    break;
                case "--jobs":
                    if (Number(1) is { } jobs)
                        o = o with { Jobs = jobs };
                    break;
                case "--repeat":
                    if (Number(0) is { } repeats)
                        o = o with { Repeats = repeats };
                    break;
                case "--pilot":
                    if (Next() is { } pilots)
                    {
                        var names = pilots == "both" ? Pilot.Names : pilots.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                        var unknown = names.Where(n => !Pilot.Names.Contains(n)).ToList();
                        if (names.Count == 0 || unknown.Count > 0)
                            problems.Add($"--pilot takes strong, weak, both or a comma list of them, not '{pilots}'");
                        else
                            o = o with { Pilots = [.. names.Distinct()] };
                    }
                    break;
                case "--game":
                    o = o with { Game = Next() };
                    break;
                default:
                    problems.Add($"unknown argument '{name}'");
                    break;
            }
        }
        if (o.Help)
            return o;
        if (output is null && !problems.Any(p => p.StartsWith("--out", StringComparison.Ordinal)))
            problems.Add("--out DIR is needed");
        if (long.CreateChecked(o.FirstSeed) + o.Seeds - 1 > int.MaxValue)
            problems.Add("--first-seed and --seeds go past the largest seed");
        if (problems.Count > 0)
            throw new ArgumentException(string.Join("\n", problems));
        return o with { Out = Path.GetFullPath(output!), Repeats = Math.Min(o.Repeats, o.Seeds) };
    }
}
