using System.Diagnostics;
using System.Text;

namespace Stackfire.Tests.Shared;

/// <summary>Runs a .NET program, or a published executable, as a child process with a changed environment and collects what it prints.</summary>
internal static class ChildProcess
{
    /// <summary>The exit status; standard output and standard error interleaved as they arrived; standard error alone.</summary>
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// Runs <c>dotnet <paramref name="program"/> args</c> for an assembly (.dll), or the executable <paramref name="program"/>
    /// itself; an environment value of null removes the variable.
    /// </summary>
    /// <exception cref="TimeoutException">The process did not end within <paramref name="timeout"/>; it is killed.</exception>
    public static Result Run(string program, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args) =>
        RunIn(null, program, environment, timeout, args);

    /// <summary>As <see cref="Run"/>, in <paramref name="workingDirectory"/> (null: this process's).</summary>
    public static Result RunIn(string? workingDirectory, string program, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var assembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(assembly ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (assembly)
            start.ArgumentList.Add(program);
        if (workingDirectory is not null)
            start.WorkingDirectory = workingDirectory;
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
        var error = new StringBuilder();
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
            {
                output.AppendLine(e.Data);
                error.AppendLine(e.Data);
            }
        };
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
            return new Result(p.ExitCode, output.ToString(), error.ToString());
    }
}
