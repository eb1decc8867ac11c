namespace Stackfire.Engine.Time;

/// <summary>A clock that advances by a fixed frame length (1/60 s unless told), or by <see cref="NextFrameLength"/> once.</summary>
public sealed class TestClock(float frameLength = 1f / 60f) : IFrameClock
{
    public float FrameLength { get; set; } = frameLength;

    /// <summary>When set, the next frame lasts this long; then the clock returns to <see cref="FrameLength"/>.</summary>
    public float? NextFrameLength { get; set; }

    public double RealTime { get; private set; }

    public float Advance()
    {
        var dt = NextFrameLength ?? FrameLength;
        NextFrameLength = null;
        RealTime += dt;
        return dt;
    }
}
