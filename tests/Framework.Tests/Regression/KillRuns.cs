using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Stackfire.Framework.Tests.Regression;

/// <summary>
/// Starts one of this assembly's saving programs (<see cref="SaveLoopChild"/>) in a folder, kills it a
/// number of milliseconds after it began to save, checks what it left, and does so again in the same
/// folder. Each folder draws its kill delays from a seed of its own: the fixed <see cref="Seeds"/>, or
/// the one in <see cref="SeedVariable"/> to replay a failure. Every failure names its seed and delay.
/// The moment of the kill within a write still depends on how the machine schedules the child; the
/// seed fixes the delays, so a failing schedule can be run again and again.
/// </summary>
internal static class KillRuns
{
    /// <summary>Set to one seed to run only that folder's schedule (the seed a failure names).</summary>
    public const string SeedVariable = "STACKFIRE_KILL_SEED";

    /// <summary>Kills per folder.</summary>
    public const int KillsPerFolder = 5;

    /// <summary>Longest delay, in milliseconds, between the child's first save and its kill.</summary>
    public const int MaxDelayMs = 40;

    /// <summary>One seed per folder, run in parallel.</summary>
    public static readonly int[] Seeds = [11, 23, 37, 41, 59, 61, 73, 89, 97, 101];

    /// <summary>Null when <paramref name="dir"/> is as a whole write left it, no older than <paramref name="lastSeen"/> (which it moves on); otherwise what is wrong.</summary>
    public delegate string? Check(string dir, ref int lastSeen);

    /// <param name="Kills">Children killed in all.</param>
    /// <param name="Failures">Each failed check, with its seed, kill and delay.</param>
    /// <param name="LastSeen">The last value each folder's check saw, summed over the folders.</param>
    public sealed record Outcome(int Kills, IReadOnlyList<string> Failures, int LastSeen);

    /// <summary>The seeds this run uses: <see cref="Seeds"/>, or the one in <see cref="SeedVariable"/>.</summary>
    public static int[] SeedsToRun() =>
        Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } one
            ? [int.Parse(one, CultureInfo.InvariantCulture)]
            : Seeds;

    /// <summary>Runs <paramref name="command"/> in one fresh folder per seed, <see cref="KillsPerFolder"/> kills each; the folders are removed afterwards.</summary>
    public static Outcome Run(string command, Check check, ITestOutputHelper output)
    {
        var seeds = SeedsToRun();
        var root = Path.Combine(Path.GetTempPath(), "stackfire-tests", command + "-" + Guid.NewGuid().ToString("N"));
        var failures = new List<string>();
        var schedules = new string[seeds.Length];
        var kills = 0;
        var lastSeen = 0;
        try
        {
            Parallel.For(0, seeds.Length, folder =>
            {
                var seed = seeds[folder];
                var dir = Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var random = new Random(seed);
                var delays = new int[KillsPerFolder];
                var seen = 0;
                for (var i = 0; i < KillsPerFolder; i++)
                {
                    delays[i] = random.Next(0, MaxDelayMs);
                    RunAndKill(command, dir, delays[i]);
                    Interlocked.Increment(ref kills);
                    if (check(dir, ref seen) is { } problem)
                    {
                        lock (failures)
                            failures.Add($"seed {seed} ({SeedVariable}={seed} replays it), kill {i} after {delays[i]} ms: {problem}");
                    }
                }
                Interlocked.Add(ref lastSeen, seen);
                schedules[folder] = $"seed {seed}: kills after {string.Join(", ", delays)} ms, last value {seen}";
            });
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException) { }
        }
        foreach (var line in schedules.Where(s => s is not null))
            output.WriteLine(line);
        return new Outcome(kills, failures, lastSeen);
    }

    private static void RunAndKill(string command, string dir, int delayMs)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(SaveLoopChild).Assembly.Location);
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(dir);
        using var child = Process.Start(start)!;
        try
        {
            if (child.StandardOutput.ReadLine() != SaveLoopChild.Saving)
            {
                child.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"the {command} child did not start saving: " + child.StandardError.ReadToEnd());
            }
            Thread.Sleep(delayMs);
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }
}
