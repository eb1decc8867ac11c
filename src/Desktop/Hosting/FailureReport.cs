using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Where a start-up failure's one line goes: standard error, where the player sees it, and the log file, where a bug
/// report finds it. Not to standard output as well: a player reading the terminal sees the line once.
/// </summary>
internal static class FailureReport
{
    private static TextWriter s_stderr = Console.Error;
    private static ILogSink? s_log;

    /// <summary>Sends failures to <paramref name="stderr"/> and, when there is one, the log file's sink.</summary>
    public static void Install(TextWriter stderr, ILogSink? log)
    {
        s_stderr = stderr;
        s_log = log;
    }

    /// <summary>Writes "Stackfire cannot start: <paramref name="message"/>" (or the message as it is, when it starts with "Stackfire").</summary>
    public static void Write(string message)
    {
        var line = message.StartsWith("Stackfire", StringComparison.Ordinal) ? message : "Stackfire cannot start: " + message;
        s_stderr.WriteLine(line);
        s_stderr.Flush();
        s_log?.Write(new LogLine(LogLevel.Error, line));
    }
}
