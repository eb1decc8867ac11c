/*
 * Checks the path of a logged line through the static Log, from the level methods to sinks and
 * captures. xUnit builds a new instance for each test case, so each starts with an empty recording
 * sink and a tag of its own. The tests log tagged lines, then compare what a capture held with
 * what Sunk finds under that tag. Since the sinks are shared by the process, an exact comparison
 * works only through that filter.
 */
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Tests.Logging;

/// <summary>
/// Where a logged line goes: to every sink, or into the capture of the thread that logged it. The sinks are
/// the process's; a recording sink stands beside the console one for the test and the console one alone is
/// put back, as no other test of this assembly installs sinks.
/// </summary>
public sealed class LogTests : IDisposable
{
    private readonly RecordingSink _sink = new();
    /// <summary>
    /// A random GUID per instance keeps the lines of one test apart from those of another, even
    /// when both log the same words.
    /// </summary>
    private readonly string _tag = "log-test-" + Guid.NewGuid().ToString("N");

    public LogTests() => Log.SetSinks(new ConsoleLogSink(), _sink);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());

    private string Text(string what) => _tag + " " + what;

    /// <summary>The lines of this test that reached the sinks (other tests log beside it).</summary>
    private List<LogLine> Sunk() => _sink.Lines().Where(l => l.Text.StartsWith(_tag, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Write_WithoutCapture_ReachesTheSinks_InOrder_WithTheirLevels()
    {
        Log.Info(Text("one"));
        Log.Warning(Text("two"));
        Log.Error(Text("three"));

        Assert.Equal(
            [new(LogLevel.Information, Text("one")), new(LogLevel.Warning, Text("two")), new(LogLevel.Error, Text("three"))],
            Sunk());
    }

    [Fact]
    public void Capture_KeepsThisThreadsLinesFromTheSinks_UntilDisposed()
    {
        using (var capture = Log.Capture())
        {
            Log.Warning(Text("held"));
            Assert.Equal([Text("held")], capture.Texts(LogLevel.Warning));
            Assert.True(capture.Contains(LogLevel.Warning, Text("held")));
        }
        // Logged once the capture is disposed. That this is the one line in the sinks also shows
        // that disposing does not hand the held line on.
        Log.Info(Text("after"));

        Assert.Equal([new LogLine(LogLevel.Information, Text("after"))], Sunk());
    }

    [Fact]
    public void Capture_PassingThrough_KeepsTheLineAndSendsItOn()
    {
        using var capture = Log.Capture(passThrough: true);

        Log.Error(Text("both"));

        Assert.Equal([Text("both")], capture.Texts(LogLevel.Error));
        Assert.Equal([new LogLine(LogLevel.Error, Text("both"))], Sunk());
    }

    [Fact]
    public void Capture_Nested_TheInnerTakesTheLinesWhileItLasts_ThenTheOuterAgain()
    {
        using var outer = Log.Capture();
        Log.Info(Text("a"));
        using (var inner = Log.Capture())
        {
            Log.Info(Text("b"));
            Assert.Equal([Text("b")], inner.Texts(LogLevel.Information));
        }
        Log.Info(Text("c"));

        Assert.Equal([Text("a"), Text("c")], outer.Texts(LogLevel.Information));
        // Neither capture passes lines through, so a line held by the inner one reaches neither
        // the outer one nor the sinks.
        Assert.Empty(Sunk());
    }

    [Fact]
    public void Capture_OnOneThread_LeavesAnotherThreadsLinesToTheSinks()
    {
        using var capture = Log.Capture();
        var other = new Thread(() => Log.Info(Text("elsewhere")));
        other.Start();
        // Without the join the asserts could run before the other thread has logged.
        other.Join();

        Assert.Empty(capture.Lines);
        Assert.Equal([new LogLine(LogLevel.Information, Text("elsewhere"))], Sunk());
    }

    [Theory]
    [InlineData(LogLevel.Information, "[info] started")]
    [InlineData(LogLevel.Warning, "[warning] started")]
    [InlineData(LogLevel.Error, "[error] started")]
    public void ConsoleFormat_PrefixesTheLevel(LogLevel level, string expected) =>
        Assert.Equal(expected, ConsoleLogSink.Format(new LogLine(level, "started")));

    private sealed class RecordingSink : ILogSink
    {
        private readonly List<LogLine> _lines = [];

        public void Write(in LogLine line)
        {
            // Threads of other tests may log here at the same time, and List<T> does not allow
            // concurrent writes.
            lock (_lines)
                _lines.Add(line);
        }

        public List<LogLine> Lines()
        {
            // Copies under the lock, so the caller can go through the result while more lines
            // arrive.
            lock (_lines)
                return [.. _lines];
        }
    }
}
