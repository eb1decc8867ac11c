/*
 * Follows analytics startup from a scene-load event to the delayed activation of the loaded scene.
 * A fake loader publishes a load and a wait time; the initializer wrapper reacts by initializing
 * the SDKs through AnalyticsInitializer and allowing activation once the wait is over. The manager
 * is real but has recording wrappers, so its calls can be compared as text. Time moves only when a
 * test steps the runtime, which makes the waits repeatable.
 */
using Corvanth.Analytics;
using Corvanth.Analytics.Bootstrap;
using Corvanth.Lite.Bootstrap;
using R3;
using Stackfire.Analytics.Tests.Support;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Analytics.Tests.Bootstrap;

[Collection(AnalyticsStatics.Name)]
public sealed class AnalyticsStartupTests : IDisposable
{
    /// <summary>
    /// The user id sent to GameAnalytics is the SHA256 hash of this device id, so tests compute the
    /// expected value from it.
    /// </summary>
    private const string Device = "device-77";

    private readonly TestPlatform _platform = new(Device);
    private readonly TestClock _clock = new(0.05f);
    private readonly Runtime _runtime;
    private readonly WrapperCalls _wrappers = new();
    private readonly FakeSceneLoader _loader = new();
    private readonly AnalyticsManager _manager;
    private readonly AnalyticsInitializer _initializer;
    private readonly AnalyticsInitializerWrapper _wrapper;

    /// <summary>
    /// The order matters: components are created first, then bound along with the loader and
    /// manager, and injected only after the container is built. By the end of the final step the
    /// wrapper must be listening, because the loader does not replay earlier events.
    /// </summary>
    public AnalyticsStartupTests()
    {
        AnalyticsStatics.Reset();
        _runtime = new Runtime(_clock);
        var scenes = Path.Combine(_platform.PersistentDataPath, "scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Startup.json"), "{\"name\": \"Startup\", \"objects\": []}");
        File.WriteAllText(Path.Combine(scenes, "Game.json"), "{\"name\": \"Game\", \"objects\": []}");
        _runtime.Scenes.BuildList = BuildList.FromFiles(Path.Combine(scenes, "Startup.json"), Path.Combine(scenes, "Game.json"));

        _manager = new AnalyticsManager(
            AnalyticsSettings.Create(androidGameKey: "g", androidSecretKey: "s"),
            _wrappers.GameAnalytics(), _wrappers.Facebook(), _wrappers.Tenjin());
        var startup = new SceneObject("Analytics");
        _initializer = startup.AddComponent<AnalyticsInitializer>();
        _wrapper = startup.AddComponent<AnalyticsInitializerWrapper>();
        _runtime.Injection.AddApplicationInstaller(new TestInstaller(context => context
            .BindInstance<ISceneLoader>(_loader)
            .BindInstance(_manager)
            .BindInstance(_initializer)));
        _runtime.Injection.BuildApplication();
        _runtime.Injection.InjectHierarchy(startup);
        _runtime.Step();
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _platform.Dispose();
        AnalyticsStatics.Reset();
    }

    /// <summary>
    /// Starts loading scene 1 and blocks its activation, so a later change of AllowSceneActivation
    /// to true can only come from the code under test.
    /// </summary>
    private SceneLoadOperation HeldLoad()
    {
        var load = _runtime.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        load.AllowSceneActivation = false;
        return load;
    }

    [Fact]
    public void LoadEvent_InitializesAnalytics_WithTheDeviceUserId_AtOnce()
    {
        _manager.OnGameStarted("1");

        // No step follows the publish, so initialization has to happen synchronously inside the
        // event. The event queued above goes out last, after GameAnalytics has started.
        _loader.Publish(HeldLoad(), 1f);

        var id = SHA256Util.Hash(Device);
        Assert.Equal(["FB.Initialize", "Tenjin.Initialize(True)", $"GA.Initialize({id})", "GA.Progress(Start,'1',none)"], _wrappers.Calls);
        Assert.True(CurrentValue(_initializer.Initialized));
        // The hashed id is also written to the Analytics file in the persistent data folder.
        Assert.Contains(id, File.ReadAllText(Path.Combine(_platform.PersistentDataPath, "Analytics")), StringComparison.Ordinal);
    }

    [Fact]
    public void Activation_IsAllowedAfterTheWait_NotBefore()
    {
        var load = HeldLoad();
        var published = _runtime.Time.GameTime;
        _loader.Publish(load, 1f);

        // The limits of 0.9 and 1.1 leave a margin on both sides of the one-second wait, so the
        // test does not depend on the exact frame on which the timer fires.
        while (_runtime.Time.GameTime - published < 0.9)
            _runtime.Step();
        Assert.False(load.AllowSceneActivation);
        Assert.False(load.IsDone);

        while (_runtime.Time.GameTime - published < 1.1)
            _runtime.Step();
        Assert.True(load.AllowSceneActivation);
        // Permission to activate does not finish the load at once; the scene system gets two more
        // frames to complete it.
        _runtime.StepFrames(2);
        Assert.True(load.IsDone);
    }

    [Fact]
    public void EventWithoutLoad_InitializesAnalytics_AndActivatesNothing()
    {
        var load = HeldLoad();

        // A null load must still initialize analytics. Running two seconds, past the wait of 1,
        // shows that the timer neither fails on the null nor touches an unrelated load.
        _loader.Publish(null!, 1f);
        _runtime.RunFor(2);

        Assert.Contains($"GA.Initialize({SHA256Util.Hash(Device)})", _wrappers.Calls);
        Assert.False(load.AllowSceneActivation);
    }

    /// <summary>
    /// Each event gets its own timer. After 0.75 seconds the 0.5 wait is over and the 1 second wait
    /// is not; at 1.25 seconds both are. The second event must not cancel or replace the first.
    /// </summary>
    [Fact]
    public void TwoEvents_InitializeTwice_AndStartTwoTimers()
    {
        var first = HeldLoad();
        var second = HeldLoad();

        _loader.Publish(first, 0.5f);
        _loader.Publish(second, 1f);
        _runtime.RunFor(0.75);

        Assert.Equal(2, _wrappers.Calls.Count(c => c.StartsWith("GA.Initialize", StringComparison.Ordinal)));
        Assert.True(first.AllowSceneActivation);
        Assert.False(second.AllowSceneActivation);
        _runtime.RunFor(0.5);
        Assert.True(second.AllowSceneActivation);
    }

    [Fact]
    public void DestroyingTheWrapper_CancelsItsTimer()
    {
        var load = HeldLoad();
        _loader.Publish(load, 1f);

        // The timer belongs to the wrapper's lifetime, so after its destruction the load stays
        // held even when the wait has long passed.
        _wrapper.Destroy();
        _runtime.RunFor(2);

        Assert.False(load.AllowSceneActivation);
    }

    /// <summary>
    /// A subscriber gets the current false at once and then a single true. The second
    /// InitializeSDKs call adds nothing, because an unchanged value is not published again.
    /// </summary>
    [Fact]
    public void Initialized_IsFalseUntilInitialization_AndEachNewSubscriberGetsTheCurrentValue()
    {
        var seen = new List<bool>();
        using var early = _initializer.Initialized.Subscribe(seen.Add);

        _initializer.InitializeSDKs(true, "u");
        _initializer.InitializeSDKs(true, "u");

        Assert.Equal([false, true], seen);
        Assert.True(CurrentValue(_initializer.Initialized));
    }

    /// <summary>
    /// Works because Initialized emits its current value during Subscribe. An observable without a
    /// current value would make this return false.
    /// </summary>
    private static bool CurrentValue(Observable<bool> observable)
    {
        var value = false;
        using (observable.Subscribe(v => value = v))
            return value;
    }

    /// <summary>
    /// Uses a plain Subject, so Publish runs the subscribers before it returns and a late
    /// subscriber misses earlier loads.
    /// </summary>
    private sealed class FakeSceneLoader : ISceneLoader
    {
        private readonly Subject<(SceneLoadOperation sceneLoader, float minimumWaitTimeToActivate)> _started = new();

        public Observable<(SceneLoadOperation sceneLoader, float minimumWaitTimeToActivate)> OnSceneLoadStarted => _started;

        public void Publish(SceneLoadOperation load, float wait) => _started.OnNext((load, wait));
    }
}
