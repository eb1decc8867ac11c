using System.Globalization;
using Stackfire.Engine;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Logging;

/// <summary>Appends every log line, with a UTC time stamp, to a file; flushed per line so a crash keeps the tail.</summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogLine line)
    {
        var text = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Format(line);
        lock (_gate)
            _writer.WriteLine(text);
    }

    public void Dispose()
    {
        lock (_gate)
            _writer.Dispose();
    }
}
