using System.Diagnostics;
using System.Text;

namespace Stackfire.Tests.Shared;

/// <summary>Runs a .NET program as a child process with a changed environment and collects what it prints.</summary>
internal static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs <c>dotnet <paramref name="dll"/> args</c>; an environment value of null removes the variable.</summary>
    /// <exception cref="TimeoutException">The process did not end within <paramref name="timeout"/>; it is killed.</exception>
    public static Result Run(string dll, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        var output = new StringBuilder();
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Stackfire {string.Join(' ', args)} did not end within {timeout.TotalSeconds} s:\n{output}");
        }
        p.WaitForExit();
        lock (output)
            return new Result(p.ExitCode, output.ToString());
    }
}
