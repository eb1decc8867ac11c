using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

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
    /// <paramref name="end"/>, waiting up to <see cref="s_readyWithin"/> for each to serve (a loaded machine, every test
    /// project at once, can take long), with <paramref name="serverArguments"/> after the usual ones ("-extension", "GLX"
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
            // -noreset: by default the server resets whenever its last client leaves, and a client that connects
            // during the reset (the game, just after an xdotool call or the readiness check below) is turned away.
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }.Concat(serverArguments))
                start.ArgumentList.Add(a);
            var server = Process.Start(start);
            if (server is null)
                continue;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // Ours once the socket is there and the lock names this server: a server that another test class started
            // on the same display a moment earlier holds both, and this one ends by itself. Ready once it answers an
            // X connection: the socket's file is made before the server listens and long before it serves, and
            // a client let in too early (the game, xdotool) fails with "could not open display".
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < s_readyWithin && !server.HasExited && !(File.Exists(socket) && LockHolder(n) == server.Id))
                Thread.Sleep(20);
            while (watch.Elapsed < s_readyWithin && !server.HasExited && LockHolder(n) == server.Id && !Answers(socket))
                Thread.Sleep(50);
            if (!server.HasExited && File.Exists(socket) && LockHolder(n) == server.Id && Answers(socket))
                return (server, ":" + n.ToString(CultureInfo.InvariantCulture));
            Stop(server);
            server.Dispose();
        }
        return null;
    }

    /// <summary>
    /// How long a server may take to start serving: only a bound against one that never does. A machine where every
    /// engineer's test projects run at once can take a long time to schedule a starting server.
    /// </summary>
    private static readonly TimeSpan s_readyWithin = TimeSpan.FromSeconds(90);

    /// <summary>
    /// True when the server at <paramref name="socket"/> accepts a client: the X connection set-up (protocol 11.0,
    /// no authorisation) is answered with success. The server answers only once it is serving.
    /// </summary>
    public static bool Answers(string socket)
    {
        try
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.ReceiveTimeout = 10_000;
            client.SendTimeout = 10_000;
            client.Connect(new UnixDomainSocketEndPoint(socket));
            // 'l' (little-endian), unused, major 11, minor 0, no authorisation name or data, unused.
            client.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var reply = new byte[1];
            return client.Receive(reply) == 1 && reply[0] == 1;
        }
        catch (SocketException)
        {
            return false;
        }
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
