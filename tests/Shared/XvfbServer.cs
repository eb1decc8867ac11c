using System.Diagnostics;

namespace Stackfire.Tests.Shared;

/// <summary>
/// A private X server (Xvfb) for the window tests, started once for the test class on a free display
/// number and stopped at the end. <see cref="Display"/> is null, with the reason in <see cref="Problem"/>,
/// where none can be started.
/// </summary>
public class XvfbServer : IDisposable
{
    private readonly Process? _process;

    public XvfbServer()
        : this([])
    {
    }

    /// <summary>A server started with <paramref name="serverArguments"/> after the usual ones.</summary>
    protected XvfbServer(string[] serverArguments)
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
        if (XDisplays.Start(xvfb, 90 + Environment.ProcessId % 50, 400, serverArguments) is { } started)
        {
            (_process, Display) = started;
            return;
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
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing || _process is null)
            return;
        XDisplays.Stop(_process);
        _process.Dispose();
    }
}
