namespace Stackfire.Engine.Time;

/// <summary>
/// Wall-clock time. A frame longer than <see cref="MaxFrameLength"/> (a stall, a debugger) counts as that long,
/// except while <see cref="StartingUp"/>: then every frame counts whole.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly Func<double> _now;
    private double _last;

    public RealClock()
    {
        var start = WallClock.MonotonicSeconds;
        _now = () => WallClock.MonotonicSeconds - start;
    }

    /// <summary>A clock reading <paramref name="now"/> (seconds, never decreasing) instead of the machine's; for tests.</summary>
    internal RealClock(Func<double> now)
    {
        _now = now;
        _last = now();
    }

    public float MaxFrameLength { get; set; } = 0.1f;

    /// <summary>
    /// True while the program is still starting (window, first scene, first draws, the shaders' warm-up): those
    /// long frames are its own work, not a pause, so they count in full and real-time waits such as the splash keep
    /// pace with the wall clock. The host clears it once the game is under way; from then on the cap applies.
    /// </summary>
    public bool StartingUp { get; set; }

    public double RealTime { get; private set; }

    public float Advance()
    {
        var now = _now();
        var elapsed = now - _last;
        var dt = (float)(StartingUp ? elapsed : System.Math.Min(elapsed, MaxFrameLength));
        _last = now;
        RealTime += dt;
        return dt;
    }
}
