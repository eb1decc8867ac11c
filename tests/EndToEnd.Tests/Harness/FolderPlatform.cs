using Stackfire.Engine;
using Stackfire.Engine.Services;

namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>An existing folder as the persistent data folder, current on this thread until disposed; the folder is left in place.</summary>
internal sealed class FolderPlatform : IPlatform, IDisposable
{
    private readonly IDisposable _use;

    public FolderPlatform(string folder, string deviceId)
    {
        PersistentDataPath = folder;
        DeviceUniqueIdentifier = deviceId;
        _use = Platform.Use(this);
    }

    public string PersistentDataPath { get; }

    public string AppVersion => "0.0.0-test";

    public string DeviceUniqueIdentifier { get; }

    public bool IsPhoneOrTablet => false;

    public double RealTimeSinceStartup => Runtime.Current?.Time.RealTimeSinceStartup ?? 0;

    public void Vibrate() { }

    public void Vibrate(int milliseconds) { }

    public bool OpenUrl(string address) => false;

    public void Dispose() => _use.Dispose();
}
