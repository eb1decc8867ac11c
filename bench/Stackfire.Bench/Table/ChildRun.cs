using System.Diagnostics;
using System.Text;

namespace Stackfire.Bench.Table;

/// <summary>Runs a .NET assembly of this build as a child process and collects its standard output.</summary>
internal static class ChildRun
{
    /// <summary>
    /// The game's executable as its own build leaves it (src/Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;), so it
    /// starts exactly as it ships, without the benchmark's assemblies beside it; the copy beside this benchmark
    /// when that build is missing.
    /// </summary>
    public static string GameAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx")))
                continue;
            var own = Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, framework, "Stackfire.dll");
            if (File.Exists(own))
                return own;
            break;
        }
        return Path.Combine(AppContext.BaseDirectory, "Stackfire.dll");
    }

    /// <summary>
    /// The assembly <paramref name="program"/> (a path, or a name beside this benchmark) under dotnet, or a published
    /// executable (a path not ending in .dll) itself, with <paramref name="args"/>, in <paramref name="workingDirectory"/>
    /// (null: this process's); null display runs headless.
    /// </summary>
    public static (int ExitCode, string Output, TimeSpan Elapsed) Run(string program, IEnumerable<string> args, string? display, TimeSpan timeout, string? workingDirectory = null)
    {
        var assembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(assembly ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null)
            start.WorkingDirectory = workingDirectory;
        if (assembly)
            start.ArgumentList.Add(Path.IsPathRooted(program) ? program : Path.Combine(AppContext.BaseDirectory, program));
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
