using Corvanth.Lite.Bootstrap;
using R3;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Reactive;
using Stackfire.Engine.Scenes;

namespace Corvanth.Analytics.Bootstrap;

/// <summary>
/// When the start-up scene begins loading the game scene: makes the user id, initialises analytics,
/// and allows the game scene to activate once the event's wait time has passed and analytics reports
/// initialised.
/// </summary>
public sealed class AnalyticsInitializerWrapper : Component
{
    [Inject]
    private ISceneLoader _sceneLoader = null!;

    [Inject]
    private AnalyticsInitializer _analyticsInitializer = null!;

    protected override void OnFirstFrame() =>
        _sceneLoader.OnSceneLoadStarted.Subscribe(started => OnSceneLoadStarted(started.sceneLoader, started.minimumWaitTimeToActivate));

    private void OnSceneLoadStarted(SceneLoadOperation? sceneLoader, float minimumWaitTimeToActivate)
    {
        InitializeSDKs(true);
        if (sceneLoader is null)
            return;
        EngineObservable.Timer(minimumWaitTimeToActivate, this)
            .Subscribe(_ => _analyticsInitializer.Initialized
                .Where(initialized => initialized)
                .Take(1)
                .Subscribe(_ => sceneLoader.AllowSceneActivation = true))
            .AddTo(this);
    }

    private void InitializeSDKs(bool consentGiven)
    {
        var userId = new UserIdManager().GetUserId();
        _analyticsInitializer.InitializeSDKs(consentGiven, userId);
    }
}
