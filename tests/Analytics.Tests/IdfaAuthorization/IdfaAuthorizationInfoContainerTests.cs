/*
 * Checks how IdfaAuthorizationInfoContainer merges network ids and where its shared Instance gets
 * its values: from a JSON asset under the resources root, or from defaults with a log line when
 * there is no asset. Each test points the resources root at its own temporary folder. The cached
 * instance is static, so it is reset before and after each test, and the collection keeps the
 * class from running in parallel with others.
 */
using Corvanth.Analytics.IdfaAuthorization;
using Stackfire.Analytics.Tests.Support;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Analytics.Tests.IdfaAuthorization;

[Collection(AnalyticsStatics.Name)]
public sealed class IdfaAuthorizationInfoContainerTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "stackfire-idfa-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _root;

    public IdfaAuthorizationInfoContainerTests()
    {
        // An instance cached by an earlier test would otherwise be returned without looking at
        // this test's folder.
        IdfaAuthorizationInfoContainer.ResetInstance();
        Directory.CreateDirectory(Path.Combine(_assets, "Resources", "Corvanth"));
        _root = Resources.UseRoot(_assets);
    }

    public void Dispose()
    {
        // The root is released before its folder is deleted, and the reset drops an instance that
        // was read from that folder.
        _root.Dispose();
        IdfaAuthorizationInfoContainer.ResetInstance();
        Directory.Delete(_assets, recursive: true);
    }

    [Fact]
    public void AddNewItemsToSkadNetworkIds_AppendsNewIdsOnce_SkipsEmptyNullAndKnown()
    {
        var container = new IdfaAuthorizationInfoContainer();

        // Of five entries only the first "abc.skadnetwork" is new: its repeat, the default id, the
        // empty string and null are skipped, so two defaults become three ids, the new one last.
        container.AddNewItemsToSkadNetworkIds(["abc.skadnetwork", "", "abc.skadnetwork", "v9wttpbfk9.skadnetwork", null!]);

        Assert.Equal(["v9wttpbfk9.skadnetwork", "n38lu8286q.skadnetwork", "abc.skadnetwork"], container.SkadNetworkIds);
    }

    [Fact]
    public void Instance_WithoutAsset_LogsOnce_AndHoldsTheDefaults()
    {
        using var log = Log.Capture();

        var container = IdfaAuthorizationInfoContainer.Instance;

        // Instance has now been read twice, so the single log line below also shows that the
        // second read came from the cache.
        Assert.Same(container, IdfaAuthorizationInfoContainer.Instance);
        Assert.Equal(["CORVANTH ANALYTICS: There's no Idfa authorization info container. Creating a new one."], log.Lines.Select(l => l.Text));
        Assert.Equal("Your data may be used by our team and our partners for personalized advertising and analytics purposes.", container.UserTrackingUsageDescription);
        Assert.Equal(["v9wttpbfk9.skadnetwork", "n38lu8286q.skadnetwork"], container.SkadNetworkIds);
    }

    [Fact]
    public void Instance_WithAsset_ReadsIt()
    {
        // The asset gives only the ids. They replace the two defaults instead of joining them,
        // while the description, absent from the JSON, keeps its default.
        File.WriteAllText(
            Path.Combine(_assets, "Resources", "Corvanth", "IdfaAuthorizationInfoContainer.json"),
            "{\"type\": \"Corvanth.Analytics.IdfaAuthorization.IdfaAuthorizationInfoContainer\", \"fields\": {\"_skadNetworkIds\": [\"one.skadnetwork\"]}}");
        using var log = Log.Capture();

        var container = IdfaAuthorizationInfoContainer.Instance;

        Assert.Empty(log.Lines);
        Assert.Equal(["one.skadnetwork"], container.SkadNetworkIds);
        Assert.StartsWith("Your data may be used", container.UserTrackingUsageDescription, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(IdfaAuthorizationStatus.NotDetermined, 0)]
    [InlineData(IdfaAuthorizationStatus.Restricted, 1)]
    [InlineData(IdfaAuthorizationStatus.Denied, 2)]
    [InlineData(IdfaAuthorizationStatus.Authorized, 3)]
    public void Status_HasTheIosNumbers(IdfaAuthorizationStatus status, int number) => Assert.Equal(number, (int)status);
}
