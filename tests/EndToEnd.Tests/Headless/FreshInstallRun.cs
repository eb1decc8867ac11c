using Stackfire.EndToEnd.Tests.Harness;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>The test classes that read the first launch's data folder, one after another.</summary>
[CollectionDefinition(Name)]
public sealed class FreshInstallCollection : ICollectionFixture<FreshInstallRun>
{
    public const string Name = "Fresh install";
}

/// <summary>
/// The first launch on a device, once for its collection: the real executable, headless, autoplaying
/// three levels on an empty data folder. The tests read what it left; the restart tests copy it.
/// </summary>
public sealed class FreshInstallRun : IDisposable
{
    public const int Levels = 3;

    private readonly TempFolder _root = new("e2e-fresh");

    public FreshInstallRun()
    {
        DataFolder = _root.Sub("data");
        Launch = HeadlessLaunch.Run(DataFolder, _root.Sub("first.log"), "--quit-after-levels", Levels.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The data folder as the first launch left it; tests must not change it.</summary>
    public string DataFolder { get; }

    internal HeadlessLaunch Launch { get; }

    /// <summary>A folder for one test's own files (copies of the data folder, logs), removed with the fixture.</summary>
    internal TempFolder Scratch => _root;

    public void Dispose() => _root.Dispose();
}
