using System.Diagnostics.CodeAnalysis;

namespace Stackfire.Engine.Logging;

/// <summary>
/// The engine's log, usable from plain code with no frame loop running. Lines go to every installed
/// sink; a thread may capture them instead (tests), see <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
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
