namespace Stackfire.Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>One logged line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>A destination for log lines (standard output, a file, a test's capture).</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The engine's log, usable from plain code with no frame loop running. Lines go to every installed
/// sink; a thread may capture them instead (tests), see <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    [ThreadStatic]
    private static LogCapture? t_capture;

    public static void Info(string text) => Write(LogLevel.Information, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        var capture = t_capture;
        if (capture is not null)
        {
            capture.Add(line);
            if (!capture.PassThrough)
                return;
        }
        foreach (var sink in s_sinks)
            sink.Write(line);
    }

    /// <summary>Replaces the process-wide sinks (done once at start-up).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_gate)
            s_sinks = sinks;
    }

    /// <summary>Collects this thread's lines until disposed; they do not reach the sinks unless <paramref name="passThrough"/>.</summary>
    public static LogCapture Capture(bool passThrough = false)
    {
        var capture = new LogCapture(t_capture, passThrough);
        t_capture = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (t_capture == capture)
            t_capture = capture.Previous;
    }
}

/// <summary>The lines logged on one thread while it is active.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = [];

    internal LogCapture(LogCapture? previous, bool passThrough)
    {
        Previous = previous;
        PassThrough = passThrough;
    }

    internal LogCapture? Previous { get; }

    internal bool PassThrough { get; }

    public IReadOnlyList<LogLine> Lines => _lines;

    public IEnumerable<string> Texts(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(LogLevel level, string text) => _lines.Any(l => l.Level == level && l.Text == text);

    internal void Add(in LogLine line) => _lines.Add(line);

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Writes "[level] text" lines to standard output (warnings and errors to standard error too would split them; they stay on stdout).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line) => Console.Out.WriteLine(Format(line));

    public static string Format(in LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => "[info] " + line.Text,
    };
}
