/*
 * Starts the game with dotnet, waits for it to end within a time limit and returns its exit code
 * with standard output and error merged in one text. Both streams are read as events while the
 * process runs, since a full pipe would otherwise block the child.
 */
using System.Diagnostics;
using System.Text;

namespace Stackfire.Desktop.Tests.Window;

/// <summary>Runs the Stackfire executable (built beside the tests) as a child process and collects its output.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Stackfire.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            // The child inherits this process's environment; a null value removes a variable from
            // it, whereas an empty string would not express that.
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        var output = new StringBuilder();
        using var p = Process.Start(start)!;
        // The two streams raise their events on other threads, hence the lock. Null data marks the
        // end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            // Ends the children too, then waits, so that nothing started here outlives the
            // exception.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Stackfire {string.Join(' ', args)} did not end within {timeout.TotalSeconds} s:\n{output}");
        }
        // The wait with a timeout can return before the last output events have run; this one
        // without a timeout waits for them as well.
        p.WaitForExit();
        lock (output)
            return new Result(p.ExitCode, output.ToString());
    }
}
