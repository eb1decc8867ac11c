using Stackfire.Engine;
using Stackfire.Engine.Services;

namespace Stackfire.Tests.Shared;

/// <summary>A platform over a fresh temporary data folder, removed on dispose; current on this thread while it lives.</summary>
public sealed class TestPlatform : IPlatform, IDisposable
{
    private readonly IDisposable _use;

    public TestPlatform(string deviceId = "device-1234")
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "stackfire-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
        DeviceUniqueIdentifier = deviceId;
        _use = Platform.Use(this);
    }

    public string PersistentDataPath { get; }

    public string AppVersion => "1.2.3";

    public string DeviceUniqueIdentifier { get; set; }

    public bool IsPhoneOrTablet => false;

    public double RealTimeSinceStartup => 0;

    public void Vibrate() { }

    public void Vibrate(int milliseconds) { }

    public bool OpenUrl(string address) => false;

    public void Dispose()
    {
        _use.Dispose();
        try
        {
            Directory.Delete(PersistentDataPath, recursive: true);
        }
        catch (IOException) { }
    }
}
