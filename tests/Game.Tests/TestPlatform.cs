/*
 * Stands in for the device in tests: it keeps stored keys in a throwaway folder and turns
 * vibrations and opened links into lists that tests can compare.
 */
using Stackfire.Engine;
using Stackfire.Engine.Services;

namespace Stackfire.Game.Tests;

/// <summary>A platform with its own temporary data folder that records vibrations and opened addresses.</summary>
internal sealed class TestPlatform : IPlatform, IDisposable
{
    public TestPlatform(bool phone = false)
    {
        // The new GUID gives each instance its own folder, so tests running in parallel do not see
        // each other's keys.
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "stackfire-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
        IsPhoneOrTablet = phone;
    }

    public string PersistentDataPath { get; }

    public string AppVersion => "test";

    public string DeviceUniqueIdentifier => "test-device";

    public bool IsPhoneOrTablet { get; set; }

    public double RealTimeSinceStartup => 0;

    public List<int> Vibrations { get; } = [];

    public List<string> OpenedAddresses { get; } = [];

    /// <summary>
    /// Records -1 to tell the standard vibration from one with a length in milliseconds.
    /// </summary>
    public void Vibrate() => Vibrations.Add(-1);

    public void Vibrate(int milliseconds) => Vibrations.Add(milliseconds);

    public bool OpenUrl(string address)
    {
        OpenedAddresses.Add(address);
        return true;
    }

    public string FileOf(string key) => Path.Combine(PersistentDataPath, key);

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing a finished test.
        try
        {
            Directory.Delete(PersistentDataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
