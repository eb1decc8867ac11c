using System.Diagnostics;

namespace Stackfire.Engine.Time;

/// <summary>Wall-clock time. A frame longer than <see cref="MaxFrameLength"/> (a stall, a debugger) counts as that long.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private double _last;

    public float MaxFrameLength { get; set; } = 0.1f;

    public double RealTime { get; private set; }

    public float Advance()
    {
        var now = _stopwatch.Elapsed.TotalSeconds;
        var dt = (float)System.Math.Min(now - _last, MaxFrameLength);
        _last = now;
        RealTime += dt;
        return dt;
    }
}
