/*
 * Writes to one path through two FileLogSinks in turn and reads the file back, to show that the
 * second adds to what the first left. The files go to a temporary folder of the test's own, which
 * Dispose removes.
 */
using Stackfire.Desktop.Logging;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-log-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Write_CreatesFolderAndAppendsLevelledLines()
    {
        // Neither _dir nor nested exists yet, so the sink has to create both.
        var path = Path.Combine(_dir, "nested", "game.log");
        using (var sink = new FileLogSink(path, TextWriter.Null))
        {
            sink.Write(new LogLine(LogLevel.Information, "first"));
            sink.Write(new LogLine(LogLevel.Warning, "second"));
        }
        // The first sink is disposed by now; a sink that truncated on opening would leave one line
        // instead of three.
        using (var again = new FileLogSink(path, TextWriter.Null))
            again.Write(new LogLine(LogLevel.Error, "third"));
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the line's end is compared, so whatever comes before the level is left open.
        Assert.EndsWith("[info] first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[warning] second", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("[error] third", lines[2], StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is what a test that failed early
        // would leave.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }
}
