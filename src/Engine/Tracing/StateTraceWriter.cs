using System.Globalization;
using System.Text;

namespace Stackfire.Engine.Tracing;

/// <summary>
/// Writes a state trace (<see cref="StateTraceFile"/> gives the format): after every <see cref="Every"/>th frame one
/// line of the frame number and its state hash. The line is formatted into a buffer kept for the run, so a traced
/// frame allocates nothing beyond the file stream's own buffer flushes.
/// </summary>
public sealed class StateTraceWriter : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[20 + 17 * 6 + 2];

    /// <summary>Creates (or replaces) the trace file at <paramref name="path"/> and writes its header.</summary>
    public StateTraceWriter(string path, int every = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        Every = every;
        Path = path;
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 1 << 16)
        {
            NewLine = "\n",
        };
        _writer.WriteLine(StateTraceFile.Header);
        _writer.WriteLine(StateTraceFile.ColumnsLine);
    }

    public string Path { get; }

    /// <summary>Frames between two lines: 1 writes every frame.</summary>
    public int Every { get; }

    /// <summary>Lines written so far.</summary>
    public long Lines { get; private set; }

    /// <summary>True when the frame just run is one this trace writes.</summary>
    public bool IsDue(long frame) => frame % Every == 0;

    /// <summary>Writes the state of <paramref name="runtime"/> after its last frame, when that frame is due.</summary>
    public void AfterFrame(Runtime runtime)
    {
        var frame = runtime.Time.FrameCount;
        if (IsDue(frame))
            Write(runtime.State.Digest());
    }

    /// <summary>Writes one line for <paramref name="digest"/>.</summary>
    public void Write(in StateDigest digest)
    {
        var span = _line.AsSpan();
        digest.Frame.TryFormat(span, out var n, default, CultureInfo.InvariantCulture);
        n += Hex(span[n..], digest.Total);
        for (var i = 0; i < StateDigest.PartNames.Length; i++)
            n += Hex(span[n..], digest.Part(i));
        span[n++] = '\n';
        _writer.Write(span[..n]);
        Lines++;
    }

    public void Dispose() => _writer.Dispose();

    private static int Hex(Span<char> to, ulong value)
    {
        to[0] = ' ';
        value.TryFormat(to[1..], out var n, "x16", CultureInfo.InvariantCulture);
        return n + 1;
    }
}
