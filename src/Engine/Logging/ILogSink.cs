namespace Stackfire.Engine.Logging;

/// <summary>A destination for log lines (standard output, a file, a test's capture).</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}
