namespace Stackfire.Engine.Timers;

/// <summary>Yield values of timed routines.</summary>
public static class Wait
{
    /// <summary>Resume at the end of the current frame, after physics and drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resume after <paramref name="seconds"/> of game time. Cache the result in hot loops.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    private sealed class EndOfFrameMarker;
}

/// <summary>Waits a number of seconds of game time (or real time with <see cref="Realtime"/>).</summary>
public sealed class WaitSeconds(float seconds, bool realtime = false)
{
    public float Seconds { get; } = seconds;

    public bool Realtime { get; } = realtime;
}
