using System.Diagnostics;
using System.Text;

namespace Stackfire.Bench.Table;

/// <summary>Runs a .NET assembly of this build as a child process and collects its standard output.</summary>
internal static class ChildRun
{
    /// <summary>The assembly <paramref name="dll"/> beside this benchmark, with <paramref name="args"/>; null display runs headless.</summary>
    public static (int ExitCode, string Output, TimeSpan Elapsed) Run(string dll, IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        var output = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output)
                    output.AppendLine(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output)
                    output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
                return (-1, output.ToString() + $"\n(stopped after {timeout.TotalSeconds:0} s)", watch.Elapsed);
        }
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, output.ToString(), watch.Elapsed);
    }
}
