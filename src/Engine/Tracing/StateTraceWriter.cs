using System.Globalization;
using System.Text;
using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Tracing;

/// <summary>
/// Writes a state trace (<see cref="StateTraceFile"/> gives the format): after every <see cref="Every"/>th frame one
/// line of the frame number and its state hash. Lines are formatted into buffers kept for the run and reach the file
/// 64 KiB at a time, so a traced frame allocates nothing. The file is opened as every file the game writes
/// (<see cref="SafeFile"/>: a regular file, never through a link).
/// </summary>
public sealed class StateTraceWriter : IDisposable
{
    private readonly AppendFile _file;
    private readonly char[] _line = new char[20 + 17 * 6 + 2];
    private readonly byte[] _buffer = new byte[1 << 16];
    private int _buffered;

    /// <summary>Creates (or replaces) the trace file at <paramref name="path"/> and writes its header.</summary>
    /// <exception cref="IOException">The file cannot be written (a link, a folder or a device there, or no such folder).</exception>
    public StateTraceWriter(string path, int every = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(every, 1);
        Every = every;
        Path = path;
        SafeFile.Delete(path);
        _file = SafeFile.OpenAppend(path);
        Append(StateTraceFile.Header + "\n" + StateTraceFile.ColumnsLine + "\n");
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
        Append(span[..n]);
        Lines++;
    }

    /// <summary>Writes what is buffered to the file.</summary>
    public void Flush()
    {
        if (_buffered == 0)
            return;
        _file.Write(_buffer.AsSpan(0, _buffered));
        _buffered = 0;
    }

    public void Dispose()
    {
        try
        {
            Flush();
        }
        finally
        {
            _file.Dispose();
        }
    }

    /// <summary>Buffers ASCII text (digits, hex, the header) as its bytes.</summary>
    private void Append(ReadOnlySpan<char> text)
    {
        if (_buffered + text.Length > _buffer.Length)
            Flush();
        _buffered += Encoding.ASCII.GetBytes(text, _buffer.AsSpan(_buffered));
    }

    private static int Hex(Span<char> to, ulong value)
    {
        to[0] = ' ';
        value.TryFormat(to[1..], out var n, "x16", CultureInfo.InvariantCulture);
        return n + 1;
    }
}
