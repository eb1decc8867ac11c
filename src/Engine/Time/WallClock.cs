using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Stackfire.Engine.Time;

/// <summary>
/// The one place in the code that decides game state where the machine's clocks are read (the build bans
/// them everywhere else there; see src/BannedSymbols.txt). What it returns is for records and for the real
/// clock: an event's or a save's time stamp, the seconds <see cref="RealClock"/> counts, and how long the engine's
/// own work took (<see cref="FrameTimings"/>). Nothing that decides game state reads it; that follows
/// <see cref="EngineTime"/>, which a test clock or a replay drives.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "the sanctioned reads of the machine's clocks")]
public static class WallClock
{
    /// <summary>The current date and time in UTC, for time stamps of records.</summary>
    public static DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    /// <summary>The current local date and time, for time stamps the player reads.</summary>
    public static DateTime LocalNow => DateTime.Now;

    /// <summary>Seconds on the machine's monotonic clock, from an arbitrary origin: only differences mean anything.</summary>
    public static double MonotonicSeconds => (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;

    /// <summary>
    /// The machine's high-resolution counter, for measuring how long a piece of work took (the frame timings): only
    /// the difference of two readings means anything (<see cref="MillisecondsBetween"/>). Reading it costs about as
    /// much as a call; what it measures is shown and logged, never fed back into the simulation.
    /// </summary>
    public static long Timestamp => Stopwatch.GetTimestamp();

    /// <summary>Milliseconds from one <see cref="Timestamp"/> reading to a later one.</summary>
    public static double MillisecondsBetween(long start, long end) => (end - start) * 1000.0 / Stopwatch.Frequency;
}
