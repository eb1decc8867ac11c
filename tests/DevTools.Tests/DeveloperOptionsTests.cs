/*
 * Tests DeveloperOptions on its own: its registration with the runtime, the panel model built from
 * it, and what its buttons do with and without the services they need. Most tests press buttons by
 * calling the methods on a fresh instance from Options, while the services are handed over through
 * static Add methods. Because that state and the analytics queue are static, the class runs in the
 * DevToolsStatics collection and resets them around each test. Files go to the test platform's
 * data folder, and warnings are read from the captured log.
 */
using Corvanth.Analytics;
using Corvanth.Lite.Utils;
using Stackfire.Engine;
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.DevTools.Tests;

[Collection(DevToolsStatics.Name)]
public sealed class DeveloperOptionsTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    /// <summary>
    /// OnStartup takes no runtime and yet registers in this one, so the runtime has to exist before
    /// it is called.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock());
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// Field initializers run before this body, so the reset happens with the platform, runtime and
    /// log capture already in place.
    /// </summary>
    public DeveloperOptionsTests() => DevToolsStatics.Reset();

    /// <summary>
    /// Clears the static state first, then disposes in the reverse order of creation.
    /// </summary>
    public void Dispose()
    {
        DevToolsStatics.Reset();
        _log.Dispose();
        _runtime.Dispose();
        _platform.Dispose();
    }

    private static DeveloperOptions Options() => new();

    [Fact]
    public void OnStartup_RegistersExactlyOneContainer_ThatCurrentReturns()
    {
        // Null here shows that the reset took effect; an instance left by an earlier test would
        // make the check below meaningless.
        Assert.Null(DeveloperOptions.Current);

        DeveloperOptions.OnStartup();

        var registered = Assert.Single(_runtime.OptionsRegistry.Containers);
        Assert.Same(DeveloperOptions.Current, registered);
    }

    [Fact]
    public void StartupHooks_RunOnStartupOnce()
    {
        Assert.Equal(2, Stackfire.Engine.Startup.StartupHooks.RunAfterFirstSceneLoad(_runtime, [typeof(DeveloperOptions).Assembly]));
        // A second run over the same assembly must not register a second container.
        Stackfire.Engine.Startup.StartupHooks.RunAfterFirstSceneLoad(_runtime, [typeof(DeveloperOptions).Assembly]);

        Assert.Single(_runtime.OptionsRegistry.Containers);
        Assert.NotNull(DeveloperOptions.Current);
    }

    [Fact]
    public void Panel_ShowsBothCategoriesInSortOrder_ValuesAsTextAndActionsAsButtons()
    {
        DeveloperOptions.OnStartup();

        var model = OptionsPanelModel.Build(_runtime.OptionsRegistry);

        // The categories come out by the priority of their members: 0 and 1 in the first, 2 in the
        // second.
        Assert.Equal(["Vevuvirod Urid Utils", "Analytics Utils"], model.Select(c => c.Name));
        // Tuples compare name, kind and priority together and in order, so adding, renaming or
        // moving an option fails here.
        Assert.Equal(
            [("VersionNumber", OptionKind.Value, 0), ("BuildNumber", OptionKind.Value, 0), ("RemoveAllSavedData", OptionKind.Action, 1)],
            model[0].Entries.Select(e => (e.MemberName, e.Kind, e.SortPriority)));
        Assert.Equal(
            ["SendGameStartEvent", "SendGameCompletedEvent", "SendGameFailedEvent", "SendCustomEvent", "SendCustomEventWithValue"],
            model[1].Entries.Select(e => e.MemberName));
        Assert.All(model[1].Entries, e => Assert.Equal((OptionKind.Action, 2), (e.Kind, e.SortPriority)));
        Assert.Equal("1.2.3", model[0].Entries[0].ReadText());
        // Compared with the container's own number, so the test does not depend on which build it
        // runs in.
        Assert.Equal(BuildNumberContainer.Instance.BuildNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), model[0].Entries[1].ReadText());
    }

    [Fact]
    public void NestedAttributes_PassTheirArgumentsToThePanelsAttributes()
    {
        Assert.Equal("Shown", new DeveloperOptions.DisplayNameAttribute("Shown").DisplayName);
        Assert.Equal(0.25, new DeveloperOptions.IncrementAttribute(0.25).Increment);
        var range = new DeveloperOptions.NumberRangeAttribute(-1, 5);
        Assert.Equal((-1.0, 5.0), (range.Min, range.Max));
        Assert.Equal(7, new DeveloperOptions.SortAttribute(7).Priority);
        // The nested attributes must derive from the panel's, since a lookup by the panel's
        // attribute type also finds subclasses. Full names are needed to tell the two sets apart.
        Assert.IsAssignableFrom<Stackfire.Engine.DeveloperPanel.DisplayNameAttribute>(new DeveloperOptions.DisplayNameAttribute("x"));
        Assert.IsAssignableFrom<Stackfire.Engine.DeveloperPanel.IncrementAttribute>(new DeveloperOptions.IncrementAttribute(1));
        Assert.IsAssignableFrom<Stackfire.Engine.DeveloperPanel.NumberRangeAttribute>(new DeveloperOptions.NumberRangeAttribute(0, 1));
        Assert.IsAssignableFrom<Stackfire.Engine.DeveloperPanel.SortAttribute>(new DeveloperOptions.SortAttribute(1));
    }

    [Fact]
    public void RemoveAllSavedData_WithoutSaveSystem_LogsTheTwoWarnings_EachPress_AndTouchesNothing()
    {
        // A file with the save system's own name is planted, so that a button deleting by path
        // instead of through the service would be caught.
        File.WriteAllText(Path.Combine(_platform.PersistentDataPath, "SaveData"), "{\"k\":\"1\"}");

        Options().RemoveAllSavedData();
        Options().RemoveAllSavedData();

        var warning = new[] { "Service of type Corvanth.Lite.Utils.ISaveSystem not found!", "Save system not found" };
        // Two presses must give the pair twice, in order: four warnings, with neither press
        // silenced by the one before.
        Assert.Equal(warning.Concat(warning), _log.Texts(LogLevel.Warning));
        Assert.Equal("{\"k\":\"1\"}", File.ReadAllText(Path.Combine(_platform.PersistentDataPath, "SaveData")));
    }

    [Fact]
    public void RemoveAllSavedData_ClearsOnlyTheHandedOverSaveDataStore()
    {
        var saveData = new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true);
        saveData.InitSaveData(out _);
        saveData.SetValue("framework", "value", SaveMode.Force);
        // This store and the key value entry below are bystanders: they live beside the save data
        // but are not handed over, so the button must leave them alone.
        var analytics = new SaveSystemJson("Analytics", saveCooldown: false, saveCooldownFrequency: 0f, useHash: false);
        analytics.InitSaveData(out _);
        analytics.SetValue("userId", "abc");
        Stackfire.Engine.Saving.KeyValueStore.Save("game_level_index", 4);
        // Taken before the press, so the comparison at the end covers the whole text of the file
        // and not just one key.
        var analyticsBefore = File.ReadAllText(Path.Combine(_platform.PersistentDataPath, "Analytics"));
        DeveloperOptions.AddFrameworkLiteDependencies(saveData);

        Options().RemoveAllSavedData();

        Assert.False(saveData.HasKey("framework"));
        // A second instance under the same name loads from disk, which shows that the removal
        // reached the file and not only the memory of the first. It must also load as valid with
        // the hash turned on.
        var reloaded = new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true);
        reloaded.InitSaveData(out var valid);
        Assert.True(valid);
        Assert.False(reloaded.HasKey("framework"));
        // The fallback of 0 differs from the stored 4, so a lost entry cannot pass unnoticed.
        Assert.Equal(4, Stackfire.Engine.Saving.KeyValueStore.Load("game_level_index", 0));
        Assert.Equal(analyticsBefore, File.ReadAllText(Path.Combine(_platform.PersistentDataPath, "Analytics")));
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TestEvents_PressedBeforeInitialization_ArriveAfterIt_InOrder()
    {
        // One list takes the calls of both event kinds and of Initialize, so their order relative
        // to each other can be checked.
        var calls = new List<string>();
        var manager = new AnalyticsManager(
            AnalyticsSettings.Create(androidGameKey: "g", androidSecretKey: "s"),
            new RecordingGameAnalytics(calls), new NoFacebook(), new NoTenjin());
        DeveloperOptions.AddAnalyticsDependencies(manager);
        var options = Options();

        // The valued event goes first, although the panel lists it last, so a queue replayed in
        // some fixed order would not pass.
        options.SendCustomEventWithValue();
        options.SendGameStartEvent();
        options.SendGameCompletedEvent();
        options.SendGameFailedEvent();
        options.SendCustomEvent();
        // Nothing has reached the wrapper yet: the manager holds the events back until it is
        // initialized.
        Assert.Empty(calls);

        manager.Initialize(true, "user");

        // Initialize must come before the held events, which then follow in the order of the
        // presses. A missing score or value is recorded as "none", which keeps it distinct from 0.
        Assert.Equal(
            [
                "Initialize(user)",
                "Design(Analytics:TestEvent:Value,300)",
                "Progress(Start,0,none)",
                "Progress(Complete,0,100)",
                "Progress(Fail,0,none)",
                "Design(Analytics:TestEvent,none)",
            ],
            calls);
    }

    [Fact]
    public void TestEvent_WithoutManager_LogsAWarning_AndQueuesNothing()
    {
        Options().SendGameStartEvent();
        Options().SendCustomEventWithValue();

        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count(t => t == "Analytics manager not found: test event not sent"));
        // The queue is static, so this zero also relies on the reset in the constructor. An event
        // without a manager is dropped, not kept for a later one.
        Assert.Equal(0, AnalyticsManager.QueuedEventCount);
    }

    [Fact]
    public void OnPropertyChanged_RaisesBothNotifications()
    {
        var options = Options();
        // The class has two events named PropertyChanged: its own, which passes the name directly,
        // and the one of INotifyPropertyChanged, reachable through the cast. One call must raise
        // both with the same sender and name.
        var own = new List<(object, string)>();
        var standard = new List<(object?, string?)>();
        options.PropertyChanged += (sender, name) => own.Add((sender, name));
        ((System.ComponentModel.INotifyPropertyChanged)options).PropertyChanged += (sender, e) => standard.Add((sender, e.PropertyName));

        options.OnPropertyChanged("BuildNumber");

        Assert.Equal([(options, "BuildNumber")], own);
        Assert.Equal([(options, "BuildNumber")], standard);
    }

    /// <summary>
    /// An event without handlers is null in C#, so raising it unguarded would throw and fail this
    /// test.
    /// </summary>
    [Fact]
    public void OnPropertyChanged_WithoutSubscribers_DoesNothing() => Options().OnPropertyChanged("VersionNumber");

    /// <summary>
    /// Turns each call into a line of text in the list it is given. Numbers use the invariant
    /// culture, so 300 reads the same on any machine.
    /// </summary>
    private sealed class RecordingGameAnalytics(List<string> calls) : IGameAnalyticsWrapper
    {
        public void Initialize(string customUserId) => calls.Add($"Initialize({customUserId})");

        public void SendProgressEvent(GAProgression status, string progress, int? score = null) =>
            calls.Add($"Progress({status},{progress},{(score.HasValue ? score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")})");

        public void SendDesignEvent(string eventName, float? eventValue = null) =>
            calls.Add($"Design({eventName},{(eventValue.HasValue ? eventValue.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")})");
    }

    /// <summary>
    /// The manager needs three wrappers; this one and the next do nothing, which leaves only game
    /// analytics calls in the list.
    /// </summary>
    private sealed class NoFacebook : IFacebookWrapper
    {
        public void Initialize() { }
    }

    private sealed class NoTenjin : ITenjinWrapper
    {
        public void Initialize(bool consentGiven) { }
    }
}
