using Stackfire.Engine.Services;

namespace Stackfire.Tests.Shared;

/// <summary>
/// The one platform of the tests. Its persistent data folder is a fresh temporary one, removed on
/// dispose, or a given folder, left in place. It records the vibrations asked for and the addresses
/// opened (nothing is really opened). From construction to dispose it is current on the creating thread.
/// </summary>
public sealed class TestPlatform : IPlatform, IDisposable
{
    /// <summary>The device identifier unless a test gives its own.</summary>
    public const string DefaultDevice = "test-device";

    private readonly IDisposable _use;
    private readonly bool _ownsFolder;

    /// <param name="deviceId">The device identifier.</param>
    /// <param name="folder">An existing data folder to use and leave in place; null for a fresh temporary one.</param>
    public TestPlatform(string deviceId = DefaultDevice, string? folder = null)
    {
        _ownsFolder = folder is null;
        PersistentDataPath = folder ?? Path.Combine(Path.GetTempPath(), "stackfire-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
        DeviceUniqueIdentifier = deviceId;
        _use = Platform.Use(this);
    }

    public string PersistentDataPath { get; }

    public string AppVersion { get; set; } = "1.2.3";

    public string DeviceUniqueIdentifier { get; set; }

    public bool IsPhoneOrTablet { get; set; }

    /// <summary>Zero unless a test sets it: real time comes from the runtime's clock whenever one runs (see <see cref="Platform.RealTimeSinceStartup"/>).</summary>
    public double RealTimeSinceStartup { get; set; }

    /// <summary>Each vibration asked for: its length in milliseconds, or −1 for the standard one.</summary>
    public List<int> Vibrations { get; } = [];

    public List<string> OpenedAddresses { get; } = [];

    public void Vibrate() => Vibrations.Add(-1);

    public void Vibrate(int milliseconds) => Vibrations.Add(milliseconds);

    /// <summary>Records <paramref name="address"/> and reports it opened.</summary>
    public bool OpenUrl(string address)
    {
        OpenedAddresses.Add(address);
        return true;
    }

    /// <summary>The path of <paramref name="name"/> in the data folder.</summary>
    public string File(string name) => Path.Combine(PersistentDataPath, name);

    /// <summary>The names of the files directly in the data folder, in ordinal order.</summary>
    public string[] FileNames() =>
        Directory.GetFiles(PersistentDataPath).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        _use.Dispose();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(PersistentDataPath, recursive: true);
        }
        catch (IOException) { }
    }
}
