/*
 * Gives a test a data folder of its own: the constructor creates a GUID-named directory under the
 * system temp path and installs a FolderPlatform pointing at it through Platform.Use. Dispose ends
 * that use first, then deletes the directory with its contents.
 */
using Stackfire.Engine;
using Stackfire.Engine.Services;

namespace Stackfire.Tests.Shared;

/// <summary>A fresh persistent data folder made current on this thread; removed again on dispose.</summary>
internal sealed class TempDataFolder : IDisposable
{
    private readonly IDisposable _platform;

    public TempDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "stackfire-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _platform = Platform.Use(new FolderPlatform(Root));
    }

    public string Root { get; }

    public string File(string name) => Root + "/" + name;

    /// <summary>
    /// Sorted because Directory.GetFiles guarantees no order; files in subfolders are left out.
    /// </summary>
    public string[] FileNames() => Directory.GetFiles(Root).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        _platform.Dispose();
        // An IOException here leaves the folder behind instead of failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { }
    }

    internal sealed class FolderPlatform(string root) : IPlatform
    {
        public string PersistentDataPath => root;
        public string AppVersion => "0.0.0";
        public string DeviceUniqueIdentifier => "test-device";
        public bool IsPhoneOrTablet => false;
        public double RealTimeSinceStartup => 0;
        public void Vibrate() { }
        public void Vibrate(int milliseconds) { }
        public bool OpenUrl(string address) => false;
    }
}
