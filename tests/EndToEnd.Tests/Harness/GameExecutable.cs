using System.Diagnostics;
using System.Text;

namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>
/// The Stackfire executable as built into its own output folder (src/Desktop/bin/&lt;configuration&gt;), run
/// as a child process. Its own folder, not the tests' one: beside the tests it would also find the test
/// assemblies, which a shipped game never has.
/// </summary>
internal static class GameExecutable
{
    public sealed record Result(int ExitCode, string Output);

    public static string Path { get; } = Locate();

    public static Result Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path);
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

    /// <summary>tests/EndToEnd.Tests/bin/&lt;configuration&gt;/&lt;framework&gt;/ → src/Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/Stackfire.dll.</summary>
    private static string Locate()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var own = System.IO.Path.Combine(repo, "src", "Desktop", "bin", configuration, framework, "Stackfire.dll");
        if (File.Exists(own))
            return own;
        throw new FileNotFoundException($"the Stackfire executable is not built at {own} (build the solution first)");
    }
}
