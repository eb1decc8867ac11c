using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Stackfire.Engine.Time;

/// <summary>
/// The one place in the code that decides game state where the machine's clocks are read (the build bans
/// them everywhere else there; see src/BannedSymbols.txt). What it returns is for records and for the real
/// clock: an event's or a save's time stamp, the seconds <see cref="RealClock"/> counts. Nothing that decides
/// game state reads it; that follows <see cref="EngineTime"/>, which a test clock or a replay drives.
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
}
