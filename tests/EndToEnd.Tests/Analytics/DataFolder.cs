/*
 * Gives a test its own platform, backed by a uniquely named directory under the system's temporary
 * path. The constructor creates the directory before registering the instance through
 * Platform.Use; Dispose ends that registration before deleting the directory. Vibration and link
 * requests do nothing.
 */
using Stackfire.Engine;
using Stackfire.Engine.Services;

namespace Stackfire.EndToEnd.Tests.Analytics;

/// <summary>A fresh persistent data folder and device identifier, current on this thread until disposed.</summary>
internal sealed class DataFolder : IPlatform, IDisposable
{
    private readonly IDisposable _use;

    public DataFolder(string deviceId)
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "stackfire-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
        DeviceUniqueIdentifier = deviceId;
        _use = Platform.Use(this);
    }

    public string PersistentDataPath { get; }

    public string AppVersion => "0.0.0-test";

    public string DeviceUniqueIdentifier { get; }

    public bool IsPhoneOrTablet => false;

    /// <summary>
    /// Reads 0 while no Runtime is current, so the property works without one.
    /// </summary>
    public double RealTimeSinceStartup => Runtime.Current?.Time.RealTimeSinceStartup ?? 0;

    public string File(string name) => Path.Combine(PersistentDataPath, name);

    public void Vibrate() { }

    public void Vibrate(int milliseconds) { }

    public bool OpenUrl(string address) => false;

    public void Dispose()
    {
        _use.Dispose();
        try
        {
            // An IOException, for example from a file still open, leaves the folder behind without
            // failing the test.
            Directory.Delete(PersistentDataPath, recursive: true);
        }
        catch (IOException) { }
    }
}
