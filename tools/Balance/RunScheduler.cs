using System.Diagnostics;

namespace Stackfire.Tools.Balance;

/// <summary>
/// Plays the runs as child processes, at most <c>jobs</c> at once, and tells the progress display how many levels the
/// running games have reported (each writes its level report a line at a time as the levels complete).
/// </summary>
internal sealed class RunScheduler(GameLocation game, int jobs, ProgressDisplay progress)
{
    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(250);

    /// <summary>Plays every run of <paramref name="runs"/> to <paramref name="levels"/> levels; on cancellation the games still running are ended.</summary>
    public async Task<List<RunResult>> RunAll(IReadOnlyList<GameRun> runs, int levels, CancellationToken cancel)
    {
        foreach (var run in runs)
        {
            // A run's folder is the tool's own: what an earlier report left there is replaced.
            if (Directory.Exists(run.Folder))
                Directory.Delete(run.Folder, recursive: true);
            Directory.CreateDirectory(run.Folder);
        }

        using var slots = new SemaphoreSlim(jobs);
        var results = new RunResult?[runs.Count];
        var done = 0;
        var watch = Stopwatch.StartNew();
        var tasks = runs.Select(async (run, i) =>
        {
            await slots.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                var result = await Play(run, levels, cancel).ConfigureAwait(false);
                results[i] = result;
                progress.RunFinished(result, Interlocked.Increment(ref done), watch.Elapsed);
            }
            finally
            {
                slots.Release();
            }
        }).ToList();

        var all = Task.WhenAll(tasks);
        while (!all.IsCompleted)
        {
            await Task.WhenAny(all, Task.Delay(s_poll, CancellationToken.None)).ConfigureAwait(false);
            progress.Update(runs.Sum(r => LevelsReported(r.LevelReport)), Volatile.Read(ref done), watch.Elapsed);
        }
        await all.ConfigureAwait(false);
        progress.Finish(watch.Elapsed);
        return [.. results.Select(r => r!)];
    }

    private async Task<RunResult> Play(GameRun run, int levels, CancellationToken cancel)
    {
        var (program, prefix) = game.Command;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = run.Folder,
        };
        foreach (var a in prefix.Concat(run.Arguments(levels)))
            start.ArgumentList.Add(a);
        // Headless runs need no display; a data folder from the environment would be overridden anyway.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("STACKFIRE_DATA_DIR");

        var watch = Stopwatch.StartNew();
        string? lastError = null;
        using var process = new Process { StartInfo = start };
        // The game logs to its log file as well: standard output is read only so that its pipe never fills.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                lastError = e.Data;
        };
        try
        {
            process.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new RunResult(run, -1, $"could not start {program}: {ex.Message}", watch.Elapsed, 0);
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
            throw;
        }
        return new RunResult(run, process.ExitCode, process.ExitCode == 0 ? null : lastError ?? $"exit status {process.ExitCode}",
            watch.Elapsed, LevelsReported(run.LevelReport));
    }

    /// <summary>Complete lines of a level report so far; 0 before the game has made it.</summary>
    internal static int LevelsReported(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[64 * 1024];
            var lines = 0;
            int n;
            while ((n = stream.Read(buffer)) > 0)
                lines += buffer.AsSpan(0, n).Count((byte)'\n');
            return lines;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
