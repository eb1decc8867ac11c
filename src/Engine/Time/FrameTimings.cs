namespace Stackfire.Engine.Time;

/// <summary>
/// How long each part of the last frame took (<see cref="Runtime.Timings"/>), in milliseconds of the machine's clock,
/// and how many bytes the main thread allocated in it, indexed by <see cref="FrameStage"/>: what the developer panel
/// shows and the benchmarks read. It is measured through <see cref="WallClock.Timestamp"/> and the runtime's count
/// of the thread's allocations, a dozen readings of each a frame (well under a microsecond), so it is always on;
/// nothing in the simulation reads it back. A frame's figures are gathered aside and take the place of the last
/// frame's when it ends, so a reader in the middle of a frame (the renderer) sees one whole frame.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Frames in the window over which <see cref="RecentWorst"/> is taken.</summary>
    public const int WorstWindow = 60;

    private static readonly int s_stages = Enum.GetValues<FrameStage>().Length;

    private readonly double[] _current = new double[s_stages];
    private readonly double[] _last = new double[s_stages];
    private readonly double[] _worstGathering = new double[s_stages];
    private readonly double[] _worst = new double[s_stages];
    private readonly long[] _currentBytes = new long[s_stages];
    private readonly long[] _lastBytes = new long[s_stages];
    private long _byteMark;
    private long _frameStartBytes;
    private int _windowFrames;

    /// <summary>Milliseconds of each stage of the last whole frame, indexed by <see cref="FrameStage"/>.</summary>
    public ReadOnlySpan<double> LastFrame => _last;

    /// <summary>
    /// The longest each stage took in one frame of the last whole window of <see cref="WorstWindow"/> frames (until
    /// the first window ends, the frames so far), indexed by <see cref="FrameStage"/>.
    /// </summary>
    public ReadOnlySpan<double> RecentWorst => _worst;

    /// <summary>Bytes the main thread allocated in each stage of the last whole frame, indexed by <see cref="FrameStage"/> (garbage to collect later).</summary>
    public ReadOnlySpan<long> LastFrameBytes => _lastBytes;

    /// <summary>Milliseconds of <paramref name="stage"/> in the last whole frame.</summary>
    public double this[FrameStage stage] => _last[(int)stage];

    /// <summary>Frames timed so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Starts a frame's figures; returns the reading the first stage counts from.</summary>
    internal long BeginFrame()
    {
        Array.Clear(_current);
        Array.Clear(_currentBytes);
        _frameStartBytes = _byteMark = GC.GetAllocatedBytesForCurrentThread();
        return WallClock.Timestamp;
    }

    /// <summary>Ends <paramref name="stage"/>, which ran from <paramref name="mark"/> on; the next stage counts from now.</summary>
    internal void Lap(FrameStage stage, ref long mark)
    {
        var now = WallClock.Timestamp;
        _current[(int)stage] += WallClock.MillisecondsBetween(mark, now);
        mark = now;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _currentBytes[(int)stage] += bytes - _byteMark;
        _byteMark = bytes;
    }

    /// <summary>A reading of the clock and of the thread's allocations, where a part inside a phase begins.</summary>
    internal static (long Time, long Bytes) Mark() => (WallClock.Timestamp, GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds the milliseconds and bytes since <paramref name="since"/> to <paramref name="stage"/> (the parts inside a phase).</summary>
    internal void AddSince(FrameStage stage, (long Time, long Bytes) since)
    {
        _current[(int)stage] += WallClock.MillisecondsBetween(since.Time, WallClock.Timestamp);
        _currentBytes[(int)stage] += GC.GetAllocatedBytesForCurrentThread() - since.Bytes;
    }

    /// <summary>Ends the frame that began at <paramref name="frameStart"/>: its figures become the last frame's.</summary>
    internal void EndFrame(long frameStart)
    {
        _current[(int)FrameStage.Frame] = WallClock.MillisecondsBetween(frameStart, WallClock.Timestamp);
        _currentBytes[(int)FrameStage.Frame] = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        _current.CopyTo(_last, 0);
        _currentBytes.CopyTo(_lastBytes, 0);
        for (var i = 0; i < s_stages; i++)
            _worstGathering[i] = System.Math.Max(_worstGathering[i], _current[i]);
        Frames++;
        if (++_windowFrames == WorstWindow || Frames < WorstWindow)
            _worstGathering.CopyTo(_worst, 0);
        if (_windowFrames == WorstWindow)
        {
            Array.Clear(_worstGathering);
            _windowFrames = 0;
        }
    }
}
