using System.Diagnostics;
using System.Globalization;
using Stackfire.Tests.Shared;

namespace Stackfire.Bench.Table;

/// <summary>
/// An X display for the window rows: the one in DISPLAY, or else a private Xvfb started here (and stopped on
/// dispose) on a display number no other server uses. Null <see cref="Name"/> with a <see cref="Problem"/> when neither works.
/// </summary>
internal sealed class Display : IDisposable
{
    private readonly Process? _xvfb;

    private Display(string? name, Process? xvfb, string? problem)
    {
        Name = name;
        _xvfb = xvfb;
        Problem = problem;
    }

    public string? Name { get; }

    public string? Problem { get; }

    /// <summary>"DISPLAY" or "private Xvfb :N".</summary>
    public string Source => _xvfb is null ? $"DISPLAY {Name}" : $"private Xvfb {Name}";

    public static Display Open()
    {
        if (!OperatingSystem.IsLinux())
            return new Display("", null, null);
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
            return new Display(existing, null, null);
        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb))
            return new Display(null, null, "DISPLAY is not set and Xvfb is not installed");
        for (var n = 400 + Environment.ProcessId % 200; n < 1000; n += 7)
        {
            if (!XDisplays.IsFree(n))
                continue;
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var start = new ProcessStartInfo(xvfb, [name, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(5))
                Thread.Sleep(50);
            if (File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited)
                return new Display(name, process, null);
            XDisplays.Stop(process);
            process.Dispose();
        }
        return new Display(null, null, "DISPLAY is not set and no private Xvfb could be started");
    }

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        XDisplays.Stop(_xvfb);
        _xvfb.Dispose();
    }
}
