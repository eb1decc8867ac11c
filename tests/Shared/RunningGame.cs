using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stackfire.Tests.Shared;

/// <summary>
/// The game as a child process that a test plays while it runs (through <see cref="XTools"/>): started with
/// <c>dotnet dll args</c> in a working folder of the test's, it ends by itself (a run limit) or on
/// <see cref="Interrupt"/> (Ctrl+C: the run ends after the frame, cleanly). Disposing kills what is still running.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    /// <param name="dll">The game's assembly (Stackfire.dll).</param>
    /// <param name="workingFolder">The folder the game runs in.</param>
    /// <param name="logFile">Where the game writes its log (--log-file).</param>
    /// <param name="environment">Changes to the environment; a value of null removes the variable.</param>
    /// <param name="args">The game's command line, without --log-file.</param>
    public RunningGame(string dll, string workingFolder, string logFile, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        LogFile = logFile;
        // Ctrl+C must reach the game whatever the test run's own SIGINT disposition is.
        var start = InterruptibleStart.For("dotnet");
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = workingFolder;
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--log-file");
        start.ArgumentList.Add(logFile);
        foreach (var (k, v) in environment)
        {
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string LogFile { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>The log so far (empty before the game writes it).</summary>
    public string Log()
    {
        try
        {
            using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Waits until the log has <paramref name="count"/> lines containing <paramref name="text"/>; false when the game ended or the time ran out first.</summary>
    public bool WaitForLog(string text, TimeSpan timeout, int count = 1)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Count(text) >= count)
                return true;
            if (_process.HasExited)
                return Count(text) >= count;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Lines of the log containing <paramref name="text"/>.</summary>
    public int Count(string text) => Log().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Sends Ctrl+C: the game ends the run after the current frame.</summary>
    public void Interrupt()
    {
        if (_process.HasExited)
            return;
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-INT", _process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false });
        kill?.WaitForExit(5000);
    }

    /// <summary>Waits for the game to end; its exit status, or null when it did not end in time (it is killed then).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return null;
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
