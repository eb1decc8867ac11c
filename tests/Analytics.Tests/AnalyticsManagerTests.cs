/*
 * Checks how AnalyticsManager queues, forwards and drops events, using recording wrappers in place
 * of the ad and analytics clients. Each test builds a manager from settings, calls it, then
 * compares the ordered call strings in the shared WrapperCalls list or the captured log lines. The
 * pending-event queue is static, so it outlives a manager and is reset around each test. Events
 * raised before Initialize wait in that queue; Initialize starts the providers, logs the pending
 * count and then publishes what is waiting.
 */
using Corvanth.Analytics;
using Stackfire.Analytics.Tests.Support;
using Stackfire.Engine.Logging;

namespace Stackfire.Analytics.Tests;

/// <summary>
/// Sharing one collection name keeps xUnit from running these classes in parallel, which matters
/// because they read and reset the same static analytics state.
/// </summary>
[Collection(AnalyticsStatics.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly WrapperCalls _wrappers = new();
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears the static queue before every
    /// case. A leftover event would shift the QueuedEventCount values and appear in the first
    /// Initialize.
    /// </summary>
    public AnalyticsManagerTests() => AnalyticsStatics.Reset();

    public void Dispose()
    {
        _log.Dispose();
        AnalyticsStatics.Reset();
    }

    /// <summary>
    /// Fills in both Android keys, which is the condition for the manager to create a
    /// GameAnalyticsProvider. Tests about forwarded events depend on that provider, since the other
    /// two record only their initialization.
    /// </summary>
    private static AnalyticsSettings WithKeys(bool logging = true) =>
        AnalyticsSettings.Create(androidGameKey: "game-key", androidSecretKey: "secret-key", loggingEnabled: logging);

    /// <summary>
    /// All wrappers come from the same WrapperCalls, so calls from several managers land in one
    /// list in the order they happen. The tag prefixes the GameAnalytics entries and shows which
    /// manager made them.
    /// </summary>
    private AnalyticsManager Manager(AnalyticsSettings settings, string gaTag = "GA") =>
        new(settings, _wrappers.GameAnalytics(gaTag), _wrappers.Facebook(), _wrappers.Tenjin());

    private IEnumerable<string> LinesOf(string prefix) => _log.Lines.Select(l => l.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void EventsBeforeInitialize_ReachGameAnalyticsOnce_AfterItsInitialization_InCallOrder()
    {
        // Four events are queued, and none may reach a wrapper yet. After Initialize the three
        // client initializations come first, then the events in call order. The score 12.5 arrives
        // as 12, and the level and custom events keep their interleaving instead of being grouped
        // by kind.
        var manager = Manager(WithKeys());
        manager.OnGameStarted("3");
        manager.OnCustomEvent("shop:open");
        manager.OnGameCompleted(12.5f, "3");
        manager.OnCustomEvent("coins", 40f);
        Assert.Empty(_wrappers.Calls);
        Assert.Equal(4, AnalyticsManager.QueuedEventCount);

        manager.Initialize(true, "user-1");

        Assert.Equal(
            [
                "FB.Initialize", "Tenjin.Initialize(True)", "GA.Initialize(user-1)",
                "GA.Progress(Start,'3',none)", "GA.Design(shop:open,none)", "GA.Progress(Complete,'3',12)", "GA.Design(coins,40)",
            ],
            _wrappers.Calls);
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    [Fact]
    public void EventsAfterInitialize_AreForwardedAtOnce()
    {
        var manager = Manager(WithKeys());
        manager.Initialize(true, "u");
        // Drops the three initialization entries, so the assertion sees only what the event itself
        // caused.
        _wrappers.Calls.Clear();

        manager.OnGameFailed(7f, "7");

        Assert.Equal(["GA.Progress(Fail,'7',7)"], _wrappers.Calls);
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    [Fact]
    public void Initialize_WithLoggingAndNothingQueued_LogsZeroPendingEvents()
    {
        Manager(WithKeys()).Initialize(true, "u");

        Assert.True(_log.Contains(LogLevel.Information, "CORVANTH ANALYTICS: Tracking pending events: 0"));
    }

    [Fact]
    public void Initialize_WithQueuedEvents_LogsTheirNumberBeforeSendingThem()
    {
        var manager = Manager(WithKeys());
        manager.OnGameStarted("1");
        manager.OnGameStarted("2");

        manager.Initialize(true, "u");

        // IndexOf gives -1 for a missing line, hence the separate check that the tracking line
        // exists. With that index at 0 or above, the second comparison also fails if the sending
        // line is missing.
        var texts = _log.Lines.Select(l => l.Text).ToList();
        var tracking = texts.IndexOf("CORVANTH ANALYTICS: Tracking pending events: 2");
        Assert.True(tracking >= 0);
        Assert.True(texts.IndexOf("CORVANTH ANALYTICS | [GameAnalyticsProvider]: Sending event GameStarted") > tracking);
    }

    /// <summary>
    /// Pairs each public event method, in each overload, with the line it logs while waiting.
    /// Completed and failed levels share the name GameFinished, so the log alone does not tell them
    /// apart; custom events use their own name.
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string> QueuedCalls => new()
    {
        { m => m.OnGameStarted("1"), "CORVANTH ANALYTICS: Providers not initialized. Queuing event GameStarted" },
        { m => m.OnGameCompleted("1"), "CORVANTH ANALYTICS: Providers not initialized. Queuing event GameFinished" },
        { m => m.OnGameCompleted(5f, "1"), "CORVANTH ANALYTICS: Providers not initialized. Queuing event GameFinished" },
        { m => m.OnGameFailed("1"), "CORVANTH ANALYTICS: Providers not initialized. Queuing event GameFinished" },
        { m => m.OnGameFailed(0f, "1"), "CORVANTH ANALYTICS: Providers not initialized. Queuing event GameFinished" },
        { m => m.OnCustomEvent("Analytics:TestEvent"), "CORVANTH ANALYTICS: Providers not initialized. Queuing event Analytics:TestEvent" },
        { m => m.OnCustomEvent("Analytics:TestEvent:Value", 300f), "CORVANTH ANALYTICS: Providers not initialized. Queuing event Analytics:TestEvent:Value" },
    };

    [Theory]
    [MemberData(nameof(QueuedCalls))]
    public void EventBeforeInitialize_IsQueued_WithItsLogLine(Action<AnalyticsManager> call, string line)
    {
        var manager = Manager(WithKeys());

        call(manager);

        Assert.Equal(1, AnalyticsManager.QueuedEventCount);
        // Comparing the whole log shows that building the manager logs nothing and that queuing
        // adds exactly one line.
        Assert.Equal([line], _log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Information, _log.Lines[0].Level);
    }

    /// <summary>
    /// Only null is replaced by the text 'game'; an empty level is passed on as it is. The rows
    /// cover this with and without a score, so a change to string.IsNullOrEmpty would break the
    /// rows with "".
    /// </summary>
    public static TheoryData<Action<AnalyticsManager>, string> LevelTexts => new()
    {
        { m => m.OnGameStarted(null!), "GA.Progress(Start,'game',none)" },
        { m => m.OnGameStarted(""), "GA.Progress(Start,'',none)" },
        { m => m.OnGameStarted("7"), "GA.Progress(Start,'7',none)" },
        { m => m.OnGameCompleted(null!), "GA.Progress(Complete,'game',none)" },
        { m => m.OnGameCompleted(1f, null!), "GA.Progress(Complete,'game',1)" },
        { m => m.OnGameCompleted(1f, ""), "GA.Progress(Complete,'',1)" },
        { m => m.OnGameFailed(null!), "GA.Progress(Fail,'game',none)" },
        { m => m.OnGameFailed(0f, null!), "GA.Progress(Fail,'game',0)" },
        { m => m.OnGameFailed(""), "GA.Progress(Fail,'',none)" },
    };

    [Theory]
    [MemberData(nameof(LevelTexts))]
    public void LevelText_NullBecomesGame_EmptyStaysEmpty(Action<AnalyticsManager> call, string expected)
    {
        var manager = Manager(WithKeys());
        manager.Initialize(true, "u");
        _wrappers.Calls.Clear();

        call(manager);

        Assert.Equal([expected], _wrappers.Calls);
    }

    /// <summary>
    /// The values separate truncation from its neighbours: rounding would turn 99.9 into 100, and
    /// flooring would turn -1.7 into -2 and -0.5 into -1.
    /// </summary>
    [Theory]
    [InlineData(99.9f, "99")]
    [InlineData(-0.5f, "0")]
    [InlineData(-1.7f, "-1")]
    [InlineData(100f, "100")]
    [InlineData(0.99f, "0")]
    public void Score_IsTruncatedTowardZero(float score, string sent)
    {
        var manager = Manager(WithKeys());
        manager.Initialize(true, "u");
        _wrappers.Calls.Clear();

        manager.OnGameCompleted(score, "2");
        manager.OnGameFailed(score, "2");

        Assert.Equal([$"GA.Progress(Complete,'2',{sent})", $"GA.Progress(Fail,'2',{sent})"], _wrappers.Calls);
    }

    /// <summary>
    /// A missing score and a score of zero are different to GameAnalytics, so the overload without
    /// a score must reach the wrapper as none. The 0f row in LevelTexts covers the other side,
    /// where 0 is sent.
    /// </summary>
    [Fact]
    public void LevelEndWithoutScore_SendsNoScore_NotZero()
    {
        var manager = Manager(WithKeys());
        manager.Initialize(true, "u");
        _wrappers.Calls.Clear();

        manager.OnGameCompleted("4");
        manager.OnGameFailed("4");

        Assert.Equal(["GA.Progress(Complete,'4',none)", "GA.Progress(Fail,'4',none)"], _wrappers.Calls);
    }

    [Theory]
    [InlineData("Analytics:TestEvent", null, "GA.Design(Analytics:TestEvent,none)")]
    [InlineData("Analytics:TestEvent:Value", 300f, "GA.Design(Analytics:TestEvent:Value,300)")]
    [InlineData("", null, "GA.Design(,none)")]
    [InlineData("x", 0f, "GA.Design(x,0)")]
    public void CustomEvent_BecomesDesignEvent_WithItsValueWhenGiven(string name, float? value, string expected)
    {
        var manager = Manager(WithKeys());
        manager.Initialize(true, "u");
        _wrappers.Calls.Clear();

        // The nullable value selects the overload: null calls the one without a value, while 0f
        // still counts as given and is sent as 0.
        if (value.HasValue)
            manager.OnCustomEvent(name, value.Value);
        else
            manager.OnCustomEvent(name);

        Assert.Equal([expected], _wrappers.Calls);
    }

    [Fact]
    public void SendingLines_NameEachEvent_WhenLoggingIsOn()
    {
        var manager = Manager(WithKeys());
        manager.Initialize(true, "u");
        // Initialize has already logged its own lines, so the count taken here lets the assertion
        // skip them.
        var before = _log.Lines.Count;

        manager.OnGameStarted("1");
        manager.OnGameCompleted(3f, "1");
        manager.OnCustomEvent("a");
        manager.OnCustomEvent("b", 2f);

        Assert.Equal(
            [
                "CORVANTH ANALYTICS | [GameAnalyticsProvider]: Sending event GameStarted",
                "CORVANTH ANALYTICS | [GameAnalyticsProvider]: Sending event GameFinished",
                "CORVANTH ANALYTICS | [GameAnalyticsProvider]: Sending event a",
                "CORVANTH ANALYTICS | [GameAnalyticsProvider]: Sending event b",
            ],
            _log.Lines.Skip(before).Select(l => l.Text));
    }

    /// <summary>
    /// Providers start in list order: Facebook, Tenjin, GameAnalytics. The pending count is logged
    /// after all three, even when it is 0.
    /// </summary>
    [Fact]
    public void Initialize_WithLogging_LogsEachProviderInListOrder()
    {
        Manager(WithKeys()).Initialize(true, "u");

        Assert.Equal(
            [
                "CORVANTH ANALYTICS | [FacebookProvider]: Facebook Initialized",
                "CORVANTH ANALYTICS | [TenjinProvider]: Tenjin Initialized",
                "CORVANTH ANALYTICS | [GameAnalyticsProvider]: GameAnalytics Initialized",
                "CORVANTH ANALYTICS: Tracking pending events: 0",
            ],
            _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void LoggingOff_NoLineAtAll_ThroughAWholeRun()
    {
        var manager = Manager(WithKeys(logging: false));
        manager.OnGameStarted("1");
        manager.OnCustomEvent("queued");
        manager.Initialize(true, "u");
        manager.OnGameCompleted(2f, "1");
        manager.OnCustomEvent("v", 1f);

        Assert.Empty(_log.Lines);
        // Seven calls prove that events still flow while the log stays silent: three
        // initializations, two queued events and two sent directly.
        Assert.Equal(7, _wrappers.Calls.Count);
    }

    /// <summary>
    /// With default settings the provider list holds just Facebook and Tenjin, neither of which
    /// records a call for an event. The event queued before Initialize must still leave the queue,
    /// so the count returns to 0.
    /// </summary>
    [Fact]
    public void DefaultSettings_NoGameAnalyticsProvider_AndNoneOfItsLines()
    {
        var settings = AnalyticsSettings.Create(loggingEnabled: true);
        var manager = Manager(settings);
        manager.OnGameStarted("1");
        manager.Initialize(true, "u");
        manager.OnGameCompleted(5f, "1");
        manager.OnCustomEvent("e", 1f);

        Assert.Equal(["FB.Initialize", "Tenjin.Initialize(True)"], _wrappers.Calls);
        Assert.Equal([typeof(FacebookProvider), typeof(TenjinProvider)], manager.Providers.Select(p => p.GetType()));
        Assert.Empty(LinesOf("CORVANTH ANALYTICS | [GameAnalyticsProvider]"));
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    /// <summary>
    /// A key counts as missing when it is null, empty or exactly "ignore", and one missing key is
    /// enough to leave the provider out. The last row shows that other casings are ordinary keys.
    /// </summary>
    [Theory]
    [InlineData("g", "s", true)]
    [InlineData("ignore", "s", false)]
    [InlineData("g", "ignore", false)]
    [InlineData("", "s", false)]
    [InlineData("g", "", false)]
    [InlineData(null, "s", false)]
    [InlineData("g", null, false)]
    [InlineData("Ignore", "IGNORE", true)]
    public void GameAnalyticsProvider_ExistsOnlyWithBothAndroidKeys(string? gameKey, string? secretKey, bool exists)
    {
        var manager = Manager(AnalyticsSettings.Create(androidGameKey: gameKey, androidSecretKey: secretKey));

        Assert.Equal(exists, manager.Providers.OfType<GameAnalyticsProvider>().Any());
        // Facebook and Tenjin hold the first two places whether or not GameAnalytics exists, so
        // these indexes work for every row.
        Assert.IsType<FacebookProvider>(manager.Providers[0]);
        Assert.IsType<TenjinProvider>(manager.Providers[1]);
    }

    [Fact]
    public void IosKeysAlone_DoNotCreateTheGameAnalyticsProvider()
    {
        var manager = Manager(AnalyticsSettings.Create(iosGameKey: "g", iosSecretKey: "s"));

        Assert.DoesNotContain(manager.Providers, p => p is GameAnalyticsProvider);
    }

    /// <summary>
    /// Refusal must still empty the queue, otherwise old events could go out on a later Initialize.
    /// Tenjin is called with False, while the Facebook and GameAnalytics wrappers are not called at
    /// all.
    /// </summary>
    [Fact]
    public void ConsentRefused_StartsNoClient_TenjinGetsFalse_AndEveryEventIsDropped()
    {
        var manager = Manager(WithKeys());
        manager.OnGameStarted("1");
        manager.OnCustomEvent("queued", 2f);

        manager.Initialize(false, "u");
        manager.OnGameCompleted(3f, "1");
        manager.OnCustomEvent("later");

        Assert.Equal(["Tenjin.Initialize(False)"], _wrappers.Calls);
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
        Assert.Empty(LinesOf("CORVANTH ANALYTICS | [GameAnalyticsProvider]"));
        Assert.Empty(LinesOf("CORVANTH ANALYTICS | [FacebookProvider]"));
    }

    /// <summary>
    /// A refusal is final for the GameAnalytics provider of this manager: the later consent does
    /// not enable it again. Calls are cleared after both initializations, so the test covers only
    /// the event that follows.
    /// </summary>
    [Fact]
    public void ConsentRefused_ThenGiven_GameAnalyticsStaysDisabled()
    {
        var manager = Manager(WithKeys());
        manager.Initialize(false, "u");
        manager.Initialize(true, "u");
        _wrappers.Calls.Clear();

        manager.OnGameStarted("1");

        Assert.Empty(_wrappers.Calls);
    }

    /// <summary>
    /// Initialize has no guard against repetition, so each provider starts again. The queue was
    /// emptied by the first run, which is why the event appears once and the second pending count
    /// is 0.
    /// </summary>
    [Fact]
    public void TwoInitializations_InitializeEachProviderTwice_AndSendNoEventTwice()
    {
        var manager = Manager(WithKeys());
        manager.OnGameStarted("1");

        manager.Initialize(true, "u");
        manager.Initialize(true, "u");

        Assert.Equal(
            [
                "FB.Initialize", "Tenjin.Initialize(True)", "GA.Initialize(u)", "GA.Progress(Start,'1',none)",
                "FB.Initialize", "Tenjin.Initialize(True)", "GA.Initialize(u)",
            ],
            _wrappers.Calls);
        Assert.Equal(
            ["CORVANTH ANALYTICS: Tracking pending events: 1", "CORVANTH ANALYTICS: Tracking pending events: 0"],
            LinesOf("CORVANTH ANALYTICS: Tracking"));
    }

    /// <summary>
    /// Any manager's Initialize drains the one static queue, yet each entry remembers its own
    /// manager. Here second starts GA2 only, and the events still go out as GA1, GA2, GA1 in the
    /// order they were queued.
    /// </summary>
    [Fact]
    public void SharedQueue_AnotherManagersInitialize_PublishesEachEventOnTheManagerThatQueuedIt()
    {
        var first = Manager(WithKeys(), "GA1");
        var second = Manager(WithKeys(), "GA2");
        first.OnGameStarted("1");
        second.OnCustomEvent("two");
        first.OnCustomEvent("three");

        second.Initialize(true, "u");

        Assert.Equal(
            [
                "FB.Initialize", "Tenjin.Initialize(True)", "GA2.Initialize(u)",
                "GA1.Progress(Start,'1',none)", "GA2.Design(two,none)", "GA1.Design(three,none)",
            ],
            _wrappers.Calls);
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    /// <summary>
    /// The queue is shared but being initialized is not: a manager created later starts
    /// uninitialized and queues until its own Initialize runs.
    /// </summary>
    [Fact]
    public void ManagerMadeAfterAnotherInitialized_QueuesAgain()
    {
        Manager(WithKeys(), "GA1").Initialize(true, "u");
        var later = Manager(WithKeys(), "GA2");
        _wrappers.Calls.Clear();

        later.OnGameStarted("5");

        Assert.Empty(_wrappers.Calls);
        Assert.Equal(1, AnalyticsManager.QueuedEventCount);
    }
}
