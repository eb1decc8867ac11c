using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Stackfire.Bench.Table;
using Stackfire.Engine.Content;

namespace Stackfire.Bench.ContentCheck;

/// <summary>
/// --check-content against the game's own load, on copies of the shipped assets whose game scene lists the
/// ten levels over and over in LevelPaths (20,000, 100,000 and 2,000,000 entries by default). Each copy is
/// checked, and played headless for one autoplayed level, in turn, several times; the table gives each one's
/// median wall time and peak resident memory (Linux: the process's VmHWM), and the check's share of the game's.
/// Usage: Stackfire.Bench content [--entries 20000,100000,2000000] [--runs 5]
/// </summary>
internal static partial class ContentCheckBenchmark
{
    public static int Run(string[] args)
    {
        var entries = new[] { 20_000, 100_000, 2_000_000 };
        var runs = 5;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--entries")
                entries = [.. args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
            else if (args[i] == "--runs")
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var game = ChildRun.GameAssembly();
        var work = Directory.CreateTempSubdirectory("stackfire-content-bench-").FullName;
        try
        {
            Console.WriteLine($"{"entries",10} {"check s",9} {"check MiB",10} {"game s",8} {"game MiB",9} {"time ×",7} {"memory ×",9}");
            foreach (var n in entries)
            {
                var assets = Copy(work, n);
                var check = new List<(double Seconds, double MiB)>();
                var play = new List<(double Seconds, double MiB)>();
                // One run of each first, not counted: the file cache and the JIT's disk cache warm up.
                Measure(game, assets, work, checkContent: true);
                Measure(game, assets, work, checkContent: false);
                for (var r = 0; r < runs; r++)
                {
                    check.Add(Measure(game, assets, work, checkContent: true));
                    play.Add(Measure(game, assets, work, checkContent: false));
                }
                var (cs, cm) = (Median(check.Select(c => c.Seconds)), Median(check.Select(c => c.MiB)));
                var (gs, gm) = (Median(play.Select(c => c.Seconds)), Median(play.Select(c => c.MiB)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,10:N0} {cs,9:0.00} {cm,10:0} {gs,8:0.00} {gm,9:0} {cs / gs,7:0.00} {cm / gm,9:0.00}"));
                Directory.Delete(assets, recursive: true);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>A copy of the shipped assets with <paramref name="entries"/> level paths in the game scene, as the content generator writes them.</summary>
    private static string Copy(string work, int entries)
    {
        var assets = Path.Combine(work, "assets-" + entries.ToString(CultureInfo.InvariantCulture));
        var shipped = Resources.Root;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var scene = Path.Combine(assets, "Scenes", "Game.json");
        var text = File.ReadAllText(scene);
        var list = LevelPaths().Match(text);
        var paths = new StringBuilder();
        for (var i = 0; i < entries; i++)
            paths.Append(i == 0 ? "\n" : ",\n").Append(list.Groups["indent"].Value).Append(CultureInfo.InvariantCulture, $"\"Levels/Level{i % 10 + 1:00}\"");
        File.WriteAllText(scene, text[..list.Groups["items"].Index] + paths + text[(list.Groups["items"].Index + list.Groups["items"].Length)..]);
        return assets;
    }

    [GeneratedRegex("\"LevelPaths\": \\[(?<items>\\n(?<indent> *)[^\\]]*?)\\n *\\]")]
    private static partial Regex LevelPaths();

    /// <summary>One whole process: wall seconds and peak resident MiB.</summary>
    private static (double Seconds, double MiB) Measure(string game, string assets, string work, bool checkContent)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        string[] args = checkContent ? ["--check-content"] : ["--headless", "--autoplay", "--quit-after-levels", "1", "--frames", "4000"];
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--log-file");
        start.ArgumentList.Add(Path.Combine(work, "run.log"));
        start.Environment["STACKFIRE_ASSETS"] = assets;
        start.Environment["STACKFIRE_DATA_DIR"] = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N"));
        start.Environment.Remove("DISPLAY");
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        while (!process.WaitForExit(20))
            peak = Math.Max(peak, PeakResident(process.Id));
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args)} on {assets} exited {process.ExitCode}");
        return (seconds, peak / 1024.0 / 1024.0);
    }

    /// <summary>VmHWM of the process in bytes; 0 where /proc has no such line.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
