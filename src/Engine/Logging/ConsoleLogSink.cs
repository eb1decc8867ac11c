namespace Stackfire.Engine.Logging;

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
