/*
 * Checks LoadOrCreate, which returns a settings asset from its resource path or, failing that, a
 * new instance. LoadOrCreateProbe fixes the path and the message, and the tests vary what file
 * lies there. A loaded asset knows its ResourcePath, while a created one has null there, which is
 * how the tests tell them apart.
 */
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Tests.Content;

/// <summary>A settings singleton as the framework writes them, on a path only these tests use.</summary>
public sealed class LoadOrCreateProbe : SettingsAsset
{
    public const string Missing = "There's no probe. Creating a new one.";

    /// <summary>
    /// The default of 5 differs from the 9 in the test files, so the value shows where an instance
    /// came from.
    /// </summary>
    [Authored]
    public int Limit = 5;

    public static LoadOrCreateProbe Load() => LoadOrCreate<LoadOrCreateProbe>("Probes/Limits", Missing);
}

public sealed class SettingsAssetTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void LoadOrCreate_AssetThere_IsTheAssetAndLogsNothing()
    {
        _assets.Write("Resources/Probes/Limits.json", """{ "type": "Stackfire.Engine.Tests.Content.LoadOrCreateProbe", "fields": { "Limit": 9 } }""");

        var probe = LoadOrCreateProbe.Load();

        Assert.Equal((9, "Probes/Limits"), (probe.Limit, probe.ResourcePath));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{ "type": "Stackfire.Engine.Tests.Content.RuleProbeSettings", "fields": { "Limit": 9 } }""")]
    public void LoadOrCreate_NoAssetOfTheType_IsANewOneWithDefaultsAfterTheMessage(string? otherFile)
    {
        if (otherFile is not null)
            _assets.Write("Resources/Probes/Limits.json", otherFile);

        var probe = LoadOrCreateProbe.Load();

        // In the second case a file lies at the path but holds another settings type. Its Limit of
        // 9 must not leak into the new instance, so 5 is expected both times.
        Assert.Equal((5, null), (probe.Limit, probe.ResourcePath));
        Assert.Equal([LoadOrCreateProbe.Missing], _log.Texts(LogLevel.Information));
    }
}
