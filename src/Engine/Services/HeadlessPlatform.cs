using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Services;

/// <summary>
/// The engine's own platform, current until a host sets another (the window and headless runs set the desktop
/// platform; tests set theirs): data in a folder of its own under the system's temporary folder, the build's
/// version, one fixed device identifier, no vibration, and no address opened (it has no browser to hand one to).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>The device identifier it reports.</summary>
    public const string DeviceId = "headless";

    private readonly double _startedAt = WallClock.MonotonicSeconds;

    /// <param name="dataPath">The persistent data folder; by default "stackfire-headless" under the temporary folder.</param>
    public HeadlessPlatform(string? dataPath = null) =>
        PersistentDataPath = Path.GetFullPath(dataPath ?? Path.Combine(Path.GetTempPath(), "stackfire-headless"));

    public string PersistentDataPath { get; }

    public string AppVersion => Platform.ProductVersion;

    public string DeviceUniqueIdentifier => DeviceId;

    public bool IsPhoneOrTablet => false;

    public double RealTimeSinceStartup => WallClock.MonotonicSeconds - _startedAt;

    public void Vibrate() { }

    public void Vibrate(int milliseconds) { }

    /// <summary>Opens nothing: logs a warning and returns false.</summary>
    public bool OpenUrl(string address)
    {
        Log.Warning($"Did not open '{address}': the headless platform has no browser");
        return false;
    }
}
