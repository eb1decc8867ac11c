namespace Stackfire.Engine.Logging;

/// <summary>Writes "[level] text" lines to standard output (warnings and errors to standard error too would split them; they stay on stdout).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        try
        {
            Console.Out.WriteLine(Format(line));
        }
        catch (IOException)
        {
            // Standard output on a full disk or a closed pipe: the line is lost, the game goes on.
        }
    }

    public static string Format(in LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => "[info] " + line.Text,
    };
}
