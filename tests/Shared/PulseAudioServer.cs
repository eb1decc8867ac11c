using System.Diagnostics;
using System.Globalization;

namespace Stackfire.Tests.Shared;

/// <summary>
/// A private PulseAudio server for the sound tests, started once for the test class: no configuration of the
/// machine's (-n), one null sink that plays into nothing, and a socket in a folder of its own that takes any
/// client, so a child process finds it through <see cref="Environment"/> alone. What is played into the sink is
/// recorded from its monitor with parec (<see cref="Record"/>). <see cref="Problem"/> says why there is no server
/// where none can be started (not Linux, PulseAudio not installed, the server refusing to run).
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    public const string Sink = "stackfire_test";

    private readonly Process? _server;
    private readonly string _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stackfire-pulse-" + Guid.NewGuid().ToString("N"));

    public PulseAudioServer()
    {
        if (!OperatingSystem.IsLinux())
        {
            Problem = "the sound tests record through PulseAudio, which runs on Linux here";
            return;
        }
        var pulseaudio = FindOnPath("pulseaudio");
        Parec = FindOnPath("parec");
        if (pulseaudio is null || Parec is null)
        {
            Problem = "PulseAudio is not installed (apt-get install pulseaudio pulseaudio-utils; .ci/run does this)";
            return;
        }
        var runtime = Directory.CreateDirectory(System.IO.Path.Combine(_root, "runtime")).FullName;
        var home = Directory.CreateDirectory(System.IO.Path.Combine(_root, "home")).FullName;
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Socket = System.IO.Path.Combine(runtime, "native");
        var start = new ProcessStartInfo(pulseaudio) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--disable-shm=true", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={Sink} rate=44100 channels=2",
        })
        {
            start.ArgumentList.Add(a);
        }
        // Its own runtime folder and home: as root, or beside a user's session, it then touches nothing of theirs.
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["HOME"] = home;
        start.Environment.Remove("PULSE_SERVER");
        try
        {
            _server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Problem = $"pulseaudio could not be started: {ex.Message}";
            return;
        }
        var errors = new System.Text.StringBuilder();
        _server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(15) && !_server.HasExited && !File.Exists(Socket))
            Thread.Sleep(50);
        if (_server.HasExited || !File.Exists(Socket))
        {
            lock (errors)
                Problem = $"pulseaudio did not start: {errors.ToString().Trim()}";
            Stop();
            return;
        }
        Environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + Socket };
    }

    /// <summary>Null when the server runs; else why there is none.</summary>
    public string? Problem { get; }

    /// <summary>What a child process needs to play into the server's sink.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; } = new Dictionary<string, string?>();

    public string? Socket { get; }

    private string? Parec { get; }

    /// <summary>Starts recording what is played into the sink into <paramref name="rawFile"/>: 16-bit little-endian stereo at 44,100 Hz.</summary>
    public Recording Record(string rawFile)
    {
        if (Problem is not null)
            throw new InvalidOperationException(Problem);
        var start = new ProcessStartInfo(Parec!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", Sink + ".monitor", "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20", rawFile })
            start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = "unix:" + Socket;
        var startedAt = Stopwatch.GetTimestamp();
        return new Recording(Process.Start(start)!, rawFile, startedAt);
    }

    /// <summary>parec writing the sink's monitor into a file until <see cref="Stop"/>.</summary>
    public sealed class Recording(Process parec, string file, long startedAt) : IDisposable
    {
        /// <summary>When recording started (a <see cref="Stopwatch"/> timestamp), for placing events of the test in it.</summary>
        public long StartedAt { get; } = startedAt;

        public string File { get; } = file;

        /// <summary>Seconds since recording started.</summary>
        public double Now => Stopwatch.GetElapsedTime(StartedAt).TotalSeconds;

        /// <summary>Seconds after <see cref="StartedAt"/> at which the recording was stopped.</summary>
        public double? StoppedAt { get; private set; }

        /// <summary>Ends the recording (SIGINT lets parec write out what it holds).</summary>
        public void Stop()
        {
            if (parec.HasExited)
                return;
            StoppedAt = Now;
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", parec.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
                kill?.WaitForExit(5000);
            if (!parec.WaitForExit(5000))
                parec.Kill();
            parec.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            parec.Dispose();
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            var path = System.IO.Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    private void Stop()
    {
        if (_server is null || _server.HasExited)
            return;
        using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _server.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false }))
            term?.WaitForExit(5000);
        if (!_server.WaitForExit(5000))
            _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        _server?.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }
}
