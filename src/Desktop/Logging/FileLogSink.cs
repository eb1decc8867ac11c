using System.Globalization;
using System.Text;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Logging;

/// <summary>
/// Appends every log line, with a UTC time stamp, to a file; each line reaches the file as it is logged, so
/// a crash keeps the tail. The file is opened as every file of the game is (<see cref="SafeFile.OpenAppend"/>:
/// a regular file only, never through a link, never blocking on a pipe). When a line cannot be written (a
/// full disk), the file is given up: one notice goes to the notices writer and the log carries on on
/// standard output alone, so logging never stops the game.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log's name in the per-user log folder when the command line names no file.</summary>
    public const string DefaultFileName = "stackfire.log";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter _notices;
    private AppendFile? _file;

    /// <exception cref="IOException">The file cannot be opened for appending (it is a link, a folder, a device, or its folder cannot be written).</exception>
    public FileLogSink(string path, TextWriter notices)
    {
        _notices = notices;
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _file = SafeFile.OpenAppend(Path);
    }

    public string Path { get; }

    /// <summary>False once a line could not be written and the file was given up.</summary>
    public bool IsWriting
    {
        get
        {
            lock (_gate)
                return _file is not null;
        }
    }

    public void Write(in LogLine line)
    {
        var text = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + ConsoleLogSink.Format(line) + "\n";
        lock (_gate)
        {
            if (_file is null)
                return;
            try
            {
                _file.Write(s_utf8.GetBytes(text));
            }
            catch (IOException ex)
            {
                _file.Dispose();
                _file = null;
                _notices.WriteLine($"Stackfire: cannot write the log file '{Path}': {WriteFailures.ReasonOf(ex)}; logging to standard output only");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
