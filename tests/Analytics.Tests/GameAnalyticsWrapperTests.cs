/*
 * Drives a GameAnalyticsWrapper against a test platform and runtime, and checks its effects in two
 * places: the GameAnalyticsHost components in the runtime's scenes, and the client event log under
 * the platform's persistent data path. xUnit makes a new instance of the class for each test case,
 * so platform, runtime and wrapper start fresh and Dispose takes them down. The event tests call
 * one send method and read back the single record it left. The last theory only compares enum
 * numbers.
 */
using Corvanth.Analytics;
using Stackfire.Clients;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Analytics.Tests;

public sealed class GameAnalyticsWrapperTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    private readonly Runtime _runtime = new(new TestClock());
    private readonly GameAnalyticsWrapper _wrapper = new();

    /// <summary>
    /// The runtime goes before the platform, the reverse of the order in which the field
    /// initializers made them.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _platform.Dispose();
    }

    /// <summary>
    /// Reads the file again on each call, so a test sees what has been logged up to that moment.
    /// </summary>
    private IReadOnlyList<ClientEventRecord> Recorded() => ClientEventLog.Read(Path.Combine(_platform.PersistentDataPath, ClientEventLog.FileName));

    [Fact]
    public void Initialize_WithoutHost_CreatesAnActiveObjectNamedGameAnalytics_ThenSetsIdThenInitializes()
    {
        _wrapper.Initialize("user-9");

        // Inactive objects are searched too, so a second host that was merely switched off would
        // also fail the test.
        var host = Assert.Single(_runtime.Scenes.FindAll<GameAnalyticsHost>(includeInactive: true));
        Assert.Equal("GameAnalytics", host.SceneObject.Name);
        Assert.True(host.SceneObject.ActiveInHierarchy);
        Assert.Equal("user-9", host.CustomUserId);
        Assert.True(host.IsInitialized);
        // The two lists are compared in order, so logging Initialize before SetCustomId fails. The
        // Initialize record has no customId, which Argument reports as null.
        Assert.Equal(
            [("GameAnalytics", "SetCustomId", "user-9"), ("GameAnalytics", "Initialize", null)],
            Recorded().Select(r => (r.Client, r.Call, r.Argument("customId"))));
    }

    [Fact]
    public void Initialize_WithAHostInTheScene_CreatesNoSecond_AndRenamesItsObject()
    {
        var existing = new SceneObject("GA host").AddComponent<GameAnalyticsHost>();

        _wrapper.Initialize("u");
        _wrapper.Initialize("u");

        Assert.Same(existing, Assert.Single(_runtime.Scenes.FindAll<GameAnalyticsHost>(includeInactive: true)));
        Assert.Equal("GameAnalytics", existing.SceneObject.Name);
    }

    [Fact]
    public void Initialize_WithOnlyAnInactiveHost_CreatesAnActiveOne()
    {
        var inactive = new SceneObject("sleeping");
        inactive.AddComponent<GameAnalyticsHost>();
        // Switching the object off after the host is added leaves a host that exists but that the
        // wrapper must not use.
        inactive.SetActive(false);

        _wrapper.Initialize("u");

        // This search leaves out inactive objects, so Single counts the new host alone.
        var active = Assert.Single(_runtime.Scenes.FindAll<GameAnalyticsHost>());
        Assert.NotSame(inactive, active.SceneObject);
        Assert.Equal("sleeping", inactive.Name);
    }

    [Fact]
    public void Host_SurvivesSceneLoads()
    {
        _wrapper.Initialize("u");

        var host = _runtime.Scenes.FindFirst<GameAnalyticsHost>()!;
        // No scene is loaded here: being in the persistent scene is what the test takes as
        // surviving a load.
        Assert.Same(_runtime.Scenes.PersistentScene, host.SceneObject.Scene);
    }

    /// <summary>
    /// The rows with 99, 0 and null show that a score of 0 is recorded as "0", while a missing
    /// score leaves no argument. An empty level is passed on as it is.
    /// </summary>
    [Theory]
    [InlineData(GAProgression.Start, "1", null, "Start", null)]
    [InlineData(GAProgression.Complete, "7", 99, "Complete", "99")]
    [InlineData(GAProgression.Fail, "7", 0, "Fail", "0")]
    [InlineData(GAProgression.Fail, "", null, "Fail", null)]
    public void SendProgressEvent_PassesStatusLevelAndScoreOnlyWhenGiven(GAProgression status, string level, int? score, string recordedStatus, string? recordedScore)
    {
        _wrapper.SendProgressEvent(status, level, score);

        var record = Assert.Single(Recorded());
        Assert.Equal("NewProgressionEvent", record.Call);
        Assert.Equal(recordedStatus, record.Argument("status"));
        Assert.Equal(level, record.Argument("progression01"));
        Assert.Equal(recordedScore, record.Argument("score"));
    }

    [Theory]
    [InlineData("Analytics:TestEvent", null, null)]
    [InlineData("Analytics:TestEvent:Value", 300f, "300")]
    [InlineData("x", 0.5f, "0.5")]
    public void SendDesignEvent_PassesTheValueOnlyWhenGiven(string name, float? value, string? recordedValue)
    {
        _wrapper.SendDesignEvent(name, value);

        var record = Assert.Single(Recorded());
        Assert.Equal("NewDesignEvent", record.Call);
        Assert.Equal(name, record.Argument("eventName"));
        Assert.Equal(recordedValue, record.Argument("eventValue"));
    }

    /// <summary>
    /// Compares the underlying integers, so a member inserted or moved in one enum shows up as soon
    /// as it shifts one of these four.
    /// </summary>
    [Theory]
    [InlineData(GAProgression.Undefined, GAProgressionStatus.Undefined)]
    [InlineData(GAProgression.Start, GAProgressionStatus.Start)]
    [InlineData(GAProgression.Complete, GAProgressionStatus.Complete)]
    [InlineData(GAProgression.Fail, GAProgressionStatus.Fail)]
    public void Progression_NumbersEqualTheClients(GAProgression ours, GAProgressionStatus clients) =>
        Assert.Equal((int)clients, (int)ours);
}
