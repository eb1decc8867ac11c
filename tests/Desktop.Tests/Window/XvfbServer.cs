using System.Diagnostics;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Window;

/// <summary>
/// A private X server (Xvfb) for the window tests, started once for the test class on a free display
/// number and stopped at the end. <see cref="Display"/> is null, with the reason in <see cref="Problem"/>,
/// where none can be started.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process? _process;

    public XvfbServer()
    {
        if (!OperatingSystem.IsLinux())
        {
            Problem = "window tests use Xvfb, which runs on Linux only";
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Problem = "Xvfb is not installed (apt-get install xvfb; .ci/run does this)";
            return;
        }
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n += 7)
        {
            if (!XDisplays.IsFree(n))
                continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var p = Process.Start(start);
            if (p is null)
                continue;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            // A loaded machine (every test project at once) can take many seconds to bring a server up.
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _process = p;
                Display = $":{n}";
                return;
            }
            XDisplays.Stop(p);
            p.Dispose();
        }
        Problem = "Xvfb did not start on any free display";
    }

    public string? Display { get; }

    public string? Problem { get; }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    public void Dispose()
    {
        if (_process is null)
            return;
        XDisplays.Stop(_process);
        _process.Dispose();
    }
}
