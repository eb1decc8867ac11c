/*
 * Loads the settings and installer assets by resource path and checks their types and values. The
 * tests set no resources root of their own, so they read from the one in force.
 */
using Corvanth.Analytics;
using Corvanth.Analytics.IdfaAuthorization;
using Stackfire.Engine.Content;
using Stackfire.Engine.Services;

namespace Stackfire.Analytics.Tests;

/// <summary>The settings assets in the repository's assets/Resources/Corvanth.</summary>
public sealed class ShippedAssetsTests
{
    [Fact]
    public void AnalyticsSettings_SetTheAndroidKeys_SoTheGameAnalyticsStandInReceivesEvents()
    {
        var settings = Resources.Load<AnalyticsSettings>(AnalyticsSettings.SettingsPath);

        Assert.NotNull(settings);
        Assert.False(string.IsNullOrEmpty(settings.GetGameKey(RuntimePlatform.Android)));
        Assert.False(string.IsNullOrEmpty(settings.GetSecretKey(RuntimePlatform.Android)));
        // A platform without a key must give an empty string; null would fail here.
        Assert.Equal("", settings.GetGameKey(RuntimePlatform.LinuxPlayer));
    }

    [Fact]
    public void IdfaContainer_LoadsWithTheDefaults()
    {
        var container = Resources.Load<IdfaAuthorizationInfoContainer>(IdfaAuthorizationInfoContainer.SettingsPath);

        Assert.NotNull(container);
        // These are the same ids that a container built in code starts with, so a change to the
        // defaults has to be made in the asset too.
        Assert.Equal(["v9wttpbfk9.skadnetwork", "n38lu8286q.skadnetwork"], container.SkadNetworkIds);
    }

    /// <summary>
    /// The load asks for the base Installer, and IsType then demands the exact class, not a
    /// subclass.
    /// </summary>
    [Theory]
    [InlineData("Corvanth/AnalyticsInstaller", typeof(Corvanth.Analytics.Bootstrap.AnalyticsInstaller))]
    [InlineData("Corvanth/AnalyticsMainSceneInstaller", typeof(Corvanth.Analytics.Bootstrap.AnalyticsMainSceneInstaller))]
    public void Installers_LoadByResourcePath(string path, Type type) =>
        Assert.IsType(type, Resources.Load<Stackfire.Engine.Injection.Installer>(path));
}
