/*
 * Checks what a HeadlessPlatform offers by default: a data folder under the temporary path, the
 * build's version, a fixed device id, links that it declines to open, and its place as the current
 * platform when no other is set.
 */
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Engine.Tests.Services;

public sealed class HeadlessPlatformTests
{
    [Fact]
    public void NewHeadlessPlatform_KeepsItsDataUnderTheTemporaryFolder_AndReportsTheBuildsVersion()
    {
        var platform = new HeadlessPlatform();

        Assert.Equal(Path.GetFullPath(Path.Combine(Path.GetTempPath(), "stackfire-headless")), platform.PersistentDataPath);
        Assert.Equal(Platform.ProductVersion, platform.AppVersion);
        // The pattern is anchored only at the start, so a suffix after the three numbers passes,
        // as in 1.2.3-beta.
        Assert.Matches(@"^\d+\.\d+\.\d+", platform.AppVersion);
        Assert.Equal((HeadlessPlatform.DeviceId, false), (platform.DeviceUniqueIdentifier, platform.IsPhoneOrTablet));
    }

    [Fact]
    public void OpenUrl_OpensNothing_AndSaysSo()
    {
        using var log = Log.Capture();

        // A false result tells the caller that nothing was opened; the single warning must name
        // the address.
        Assert.False(new HeadlessPlatform().OpenUrl("https://example.org/terms"));

        var warning = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Contains("https://example.org/terms", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Platform_WithNoneSet_IsTheHeadlessOne()
    {
        // The process platform is only ever replaced by hosts; a test thread sees it unless it uses its own.
        Assert.IsType<HeadlessPlatform>(Platform.Current);
    }
}
