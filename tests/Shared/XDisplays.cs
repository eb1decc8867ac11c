using System.Diagnostics;
using System.Globalization;

namespace Stackfire.Tests.Shared;

/// <summary>
/// Display numbers for private Xvfb servers. A server that was killed leaves its lock file and socket
/// behind; the display is free again once the process its lock names is gone, and those files are
/// cleared before a new server takes it, so a machine that ran many servers does not run out.
/// </summary>
internal static class XDisplays
{
    /// <summary>
    /// Starts <paramref name="xvfb"/> on the first free display of <paramref name="first"/>, first + 7, … below
    /// <paramref name="end"/>, waiting up to 20 s for each to listen (a loaded machine, every test project at
    /// once, can take that long), with <paramref name="serverArguments"/> after the usual ones ("-extension", "GLX"
    /// for a server without OpenGL). Returns the server and its display name (":N"), or null when none started.
    /// </summary>
    public static (Process Server, string Name)? Start(string xvfb, int first, int end, params string[] serverArguments)
    {
        for (var n = first; n < end; n += 7)
        {
            if (!IsFree(n))
                continue;
            var socket = $"/tmp/.X11-unix/X{n}";
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(serverArguments))
                start.ArgumentList.Add(a);
            var server = Process.Start(start);
            if (server is null)
                continue;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // Ours once the socket is there and the lock names this server: a server that another test class started
            // on the same display a moment earlier holds both, and this one ends by itself.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !server.HasExited && !(File.Exists(socket) && LockHolder(n) == server.Id))
                Thread.Sleep(20);
            if (!server.HasExited && File.Exists(socket) && LockHolder(n) == server.Id)
                return (server, ":" + n.ToString(CultureInfo.InvariantCulture));
            Stop(server);
            server.Dispose();
        }
        return null;
    }

    /// <summary>True when no running server holds display <paramref name="n"/>; stale files of a dead one are removed.</summary>
    public static bool IsFree(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile))
            return !File.Exists(socket);
        if (!HeldByDeadProcess(lockFile))
            return false;
        TryDelete(lockFile);
        TryDelete(socket);
        return !File.Exists(lockFile) && !File.Exists(socket);
    }

    /// <summary>Stops a server so that it removes its own lock and socket (SIGTERM), killing it if it does not end.</summary>
    public static void Stop(Process server)
    {
        if (server.HasExited)
            return;
        try
        {
            using var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", server.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
            term?.WaitForExit(2000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        if (!server.WaitForExit(5000))
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }

    private static bool HeldByDeadProcess(string lockFile) =>
        ReadPid(lockFile) is { } pid && !Directory.Exists($"/proc/{pid}");

    /// <summary>The process id display <paramref name="n"/>'s lock file names; null when there is none (yet).</summary>
    private static int? LockHolder(int n) => ReadPid($"/tmp/.X{n}-lock");

    private static int? ReadPid(string lockFile)
    {
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
