/*
 * Checks how AnalyticsSettings picks keys per platform and how its shared Instance is loaded. Key
 * tests build settings directly with Create, while Instance tests point Resources at a temporary
 * folder that may or may not hold a settings asset. Instance is cached statically, so the state is
 * reset around each test, and an asset has to be written before Instance is first read.
 */
using Corvanth.Analytics;
using Stackfire.Analytics.Tests.Support;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Analytics.Tests;

[Collection(AnalyticsStatics.Name)]
public sealed class AnalyticsSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so an asset written by one test cannot be loaded by
    /// another.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "stackfire-assets-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _root;
    private readonly LogCapture _log;

    public AnalyticsSettingsTests()
    {
        AnalyticsStatics.Reset();
        // WriteAsset relies on this folder, since File.WriteAllText does not create directories.
        Directory.CreateDirectory(Path.Combine(_assets, "Resources", "Corvanth"));
        _root = Resources.UseRoot(_assets);
        _log = Log.Capture();
    }

    public void Dispose()
    {
        _log.Dispose();
        // Ends the use of the temporary root before the folder behind it is deleted.
        _root.Dispose();
        AnalyticsStatics.Reset();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>
    /// Takes the inside of the JSON "fields" object as raw text, so callers write the quotes and
    /// commas themselves. The location matches the resource path Corvanth/AnalyticsSettings.
    /// </summary>
    private void WriteAsset(string fields) =>
        File.WriteAllText(
            Path.Combine(_assets, "Resources", "Corvanth", "AnalyticsSettings.json"),
            "{\"type\": \"Corvanth.Analytics.AnalyticsSettings\", \"fields\": {" + fields + "}}");

    /// <summary>
    /// Android and iPhone each return their own pair, and the three desktop platforms return empty
    /// strings even though all four keys are set.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "android-game", "android-secret")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios-game", "ios-secret")]
    [InlineData(RuntimePlatform.LinuxPlayer, "", "")]
    [InlineData(RuntimePlatform.WindowsPlayer, "", "")]
    [InlineData(RuntimePlatform.OSXPlayer, "", "")]
    public void Keys_ArePerPlatform_DesktopHasNone(RuntimePlatform platform, string game, string secret)
    {
        var settings = AnalyticsSettings.Create("android-game", "android-secret", "ios-game", "ios-secret");

        Assert.Equal(game, settings.GetGameKey(platform));
        Assert.Equal(secret, settings.GetSecretKey(platform));
    }

    /// <summary>
    /// Only the exact text "ignore" is turned into an empty key. A different casing or a leading
    /// space makes it an ordinary value, and null comes back as null, so callers have to handle
    /// both null and empty.
    /// </summary>
    [Theory]
    [InlineData("ignore", "")]
    [InlineData("Ignore", "Ignore")]
    [InlineData(" ignore", " ignore")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Key_IgnoreIsEmpty_ExactAndCaseSensitive_NullStaysNull(string? stored, string? returned)
    {
        var settings = AnalyticsSettings.Create(androidGameKey: stored, androidSecretKey: stored, iosGameKey: stored, iosSecretKey: stored);

        Assert.Equal(returned, settings.GetGameKey(RuntimePlatform.Android));
        Assert.Equal(returned, settings.GetSecretKey(RuntimePlatform.Android));
        Assert.Equal(returned, settings.GetGameKey(RuntimePlatform.IPhonePlayer));
        Assert.Equal(returned, settings.GetSecretKey(RuntimePlatform.IPhonePlayer));
    }

    [Fact]
    public void Instance_WithoutAsset_LogsOnce_AndHoldsTheDefaults()
    {
        var first = AnalyticsSettings.Instance;
        var second = AnalyticsSettings.Instance;

        Assert.Same(first, second);
        // Instance is read twice but the log holds one line, so the fallback settings are created
        // once and then reused.
        Assert.Equal(["CORVANTH ANALYTICS: There's no analytics settings. Creating a new one."], _log.Lines.Select(l => l.Text));
        Assert.False(first.LoggingEnabled);
        Assert.Null(first.FacebookAppId);
        Assert.Null(first.FacebookClientToken);
        Assert.Equal("", first.GetGameKey(RuntimePlatform.Android));
        Assert.Equal("", first.GetSecretKey(RuntimePlatform.IPhonePlayer));
    }

    /// <summary>
    /// The asset names only four fields. The rest keep their defaults: the iPhone game key reads as
    /// empty and the Facebook client token stays null.
    /// </summary>
    [Fact]
    public void Instance_WithAsset_ReadsItsFields_LeftOutFieldsKeepTheirDefaults()
    {
        WriteAsset("\"_gameAnalyticsAndroidGameKey\": \"g\", \"_gameAnalyticsAndroidSecretKey\": \"s\", \"_facebookAppId\": \"app\", \"_loggingEnabled\": true");

        var settings = AnalyticsSettings.Instance;

        Assert.Same(settings, AnalyticsSettings.Instance);
        Assert.Empty(_log.Lines);
        Assert.Equal("g", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Equal("s", settings.GetSecretKey(RuntimePlatform.Android));
        Assert.Equal("", settings.GetGameKey(RuntimePlatform.IPhonePlayer));
        Assert.Equal("app", settings.FacebookAppId);
        Assert.Null(settings.FacebookClientToken);
        Assert.True(settings.LoggingEnabled);
        Assert.Equal("Corvanth/AnalyticsSettings", settings.ResourcePath);
    }

    [Fact]
    public void Instance_IsLoadedOnce_LaterChangesToTheFileAreNotSeen()
    {
        var requested = new List<string>();
        // Replaces the static loader to record every requested path. One entry after two reads of
        // Instance shows that the second read came from the cache.
        AnalyticsSettings.LoadAsset = path =>
        {
            requested.Add(path);
            return AnalyticsSettings.Create(loggingEnabled: true);
        };

        var first = AnalyticsSettings.Instance;
        WriteAsset("\"_loggingEnabled\": false");

        Assert.Same(first, AnalyticsSettings.Instance);
        Assert.Equal(["Corvanth/AnalyticsSettings"], requested);
    }
}
