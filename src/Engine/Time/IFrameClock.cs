namespace Stackfire.Engine.Time;

/// <summary>The source of real time for the frame loop. Passed in, so tests step frames explicitly.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the clock started, as of the last <see cref="Advance"/>.</summary>
    double RealTime { get; }

    /// <summary>Moves to the next frame and returns its real duration in seconds.</summary>
    float Advance();
}
