using System.Diagnostics;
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
        if (XDisplays.Start(xvfb, 400 + Environment.ProcessId % 200, 1000) is { } started)
            return new Display(started.Name, started.Server, null);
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
