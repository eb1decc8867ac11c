using Corvanth.Analytics;
using Stackfire.Analytics.Tests.Support;
using Stackfire.Engine;

namespace Stackfire.Analytics.Tests;

[Collection(AnalyticsStatics.Name)]
public sealed class AnalyticsSettingsTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture();

    public AnalyticsSettingsTests() => AnalyticsStatics.Reset();

    public void Dispose()
    {
        _log.Dispose();
        AnalyticsStatics.Reset();
    }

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
        Assert.Equal(["CORVANTH ANALYTICS: There's no analytics settings. Creating a new one."], _log.Lines.Select(l => l.Text));
        Assert.False(first.LoggingEnabled);
        Assert.Null(first.FacebookAppId);
        Assert.Null(first.FacebookClientToken);
        Assert.Equal("", first.GetGameKey(RuntimePlatform.Android));
        Assert.Equal("", first.GetSecretKey(RuntimePlatform.IPhonePlayer));
    }

    [Fact]
    public void Instance_WithAsset_UsesIt_WithoutTheMissingLine()
    {
        var asset = AnalyticsSettings.Create(androidGameKey: "g", facebookAppId: "app", facebookClientToken: "token", loggingEnabled: true);
        var requested = new List<string>();
        AnalyticsSettings.LoadAsset = path =>
        {
            requested.Add(path);
            return asset;
        };

        Assert.Same(asset, AnalyticsSettings.Instance);
        Assert.Same(asset, AnalyticsSettings.Instance);
        Assert.Equal(["Corvanth/AnalyticsSettings"], requested);
        Assert.Empty(_log.Lines);
        Assert.Equal("app", asset.FacebookAppId);
        Assert.Equal("token", asset.FacebookClientToken);
    }
}
