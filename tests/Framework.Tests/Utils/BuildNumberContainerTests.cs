/*
 * Checks how BuildNumberContainer.Instance gets its build number: zero and one log line without an
 * asset, the authored number with one, and a positive number from the shipped assets folder. For
 * each test the constructor points Resources at an empty temporary folder and then resets the
 * cached instance, so the first read of Instance loads from that folder. Dispose resets it again,
 * so no later test sees a container loaded here.
 */
using Corvanth.Lite.Utils;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Framework.Tests.Utils;

// The container is cached process-wide; the tests take turns with it.
[Collection(nameof(BuildNumberContainerTests))]
public sealed class BuildNumberContainerTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "stackfire-tests", "assets-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _root;
    private readonly LogCapture _log = Log.Capture();

    public BuildNumberContainerTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources", "Corvanth"));
        _root = Resources.UseRoot(_assets);
        BuildNumberContainer.ResetInstance();
    }

    public void Dispose()
    {
        BuildNumberContainer.ResetInstance();
        _log.Dispose();
        _root.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    [Fact]
    public void Instance_WithoutAsset_LogsOnceAndHasBuildNumberZero()
    {
        Assert.Equal(0, BuildNumberContainer.Instance.BuildNumber);
        Assert.Same(BuildNumberContainer.Instance, BuildNumberContainer.Instance);
        // Instance was read three times above, so a single line shows that the created container
        // is kept.
        Assert.Equal(["CORVANTH LITE: There's no build number container. Creating a new one."], _log.Texts(LogLevel.Information));
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Instance_WithAsset_ReadsTheAuthoredNumber()
    {
        File.WriteAllText(Path.Combine(_assets, "Resources", "Corvanth", "BuildNumber.json"),
            """{ "type": "Corvanth.Lite.Utils.BuildNumberContainer", "fields": { "_buildNumber": 417 } }""");

        Assert.Equal(417, BuildNumberContainer.Instance.BuildNumber);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ShippedAsset_Loads()
    {
        // The shipped root replaces the temporary one. Dispose disposes _root a second time, so a
        // repeated call must do nothing.
        _root.Dispose();
        using var shipped = Resources.UseRoot(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "assets"));
        Assert.True(Resources.Exists(BuildNumberContainer.ResourcePathName));
        Assert.True(BuildNumberContainer.Instance.BuildNumber > 0);
    }
}
