using System.Diagnostics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Tests.Shared;

/// <summary>
/// Symbolic links and named pipes planted in a data folder, as outside input can put them there. Linux
/// only: <see cref="Why"/> gives the reason to skip elsewhere.
/// </summary>
internal static class SpecialFiles
{
    public static string? Why => OperatingSystem.IsLinux() ? null : "symbolic links and named pipes are planted with Linux tools";

    /// <summary>A named pipe with no writer at <paramref name="path"/>: opening it for reading the usual way blocks forever.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
            throw new InvalidOperationException("mkfifo " + path + " failed");
    }

    public static void Link(string path, string target) => File.CreateSymbolicLink(path, target);

    /// <summary>
    /// Runs <paramref name="action"/> on a thread of its own, with this thread's platform (data folder), and
    /// fails the test if it has not returned after 30 seconds: a call that blocks on a pipe must fail the
    /// test, not hang the whole run. Returns the lines the action logged.
    /// </summary>
    public static IReadOnlyList<LogLine> WithoutBlocking(Action action)
    {
        var platform = Platform.Current;
        var task = Task.Factory.StartNew(() =>
        {
            using var use = Platform.Use(platform);
            using var log = Log.Capture();
            action();
            return log.Lines.ToList();
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the call blocked (on a named pipe?)");
        return task.Result;
    }
}
