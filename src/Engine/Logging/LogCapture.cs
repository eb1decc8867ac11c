/*
 * Buffers, in order, the lines Log.Write passes to the thread's current capture; Previous links
 * nested captures so that disposal can reinstate the outer one.
 */
namespace Stackfire.Engine.Logging;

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

    /// <summary>
    /// Reinstates Previous only if this is the calling thread's current capture, so dispose nested
    /// captures innermost first.
    /// </summary>
    public void Dispose() => Log.EndCapture(this);
}
