using R3;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Corvanth.Analytics;

/// <summary>
/// The one object game code reports analytics events to. Events are published on four streams that
/// the providers follow; until <see cref="Initialize"/> has run they wait in a queue shared by every
/// manager of the run, and are then replayed in the order of the calls.
/// </summary>
public sealed partial class AnalyticsManager
{
    private const string _noGameLevel = "game";

    private static readonly Queue<QueuedEventWrapper> _queuedEvents = new();

    internal readonly Subject<string> _onGameStartedEvent;
    internal readonly Subject<(string levelNumber, bool levelCompleted, float? score)> _onGameFinishedEvent;
    internal readonly Subject<(string eventName, float value)> _onCustomValueEvent;
    internal readonly Subject<string> _onCustomEvent;

    private readonly List<IAnalyticsProvider> _analyticsProviders;
    private readonly bool _loggingEnabled;
    private bool _providersInitialized;

    public AnalyticsManager(
        AnalyticsSettings analyticsSettings,
        IGameAnalyticsWrapper gameAnalyticsWrapper,
        IFacebookWrapper facebookWrapper,
        ITenjinWrapper tenjinWrapper)
    {
        ArgumentNullException.ThrowIfNull(analyticsSettings);
        _onGameStartedEvent = new Subject<string>();
        _onGameFinishedEvent = new Subject<(string levelNumber, bool levelCompleted, float? score)>();
        _onCustomValueEvent = new Subject<(string eventName, float value)>();
        _onCustomEvent = new Subject<string>();

        _loggingEnabled = analyticsSettings.LoggingEnabled;

        _analyticsProviders =
        [
            new FacebookProvider(facebookWrapper, _loggingEnabled),
            new TenjinProvider(tenjinWrapper, _loggingEnabled),
        ];

        // The Android keys decide on every platform; the running platform is not consulted.
        if (string.IsNullOrEmpty(analyticsSettings.GetGameKey(RuntimePlatform.Android))
            || string.IsNullOrEmpty(analyticsSettings.GetSecretKey(RuntimePlatform.Android)))
            return;
        _analyticsProviders.Add(new GameAnalyticsProvider(this, gameAnalyticsWrapper, _loggingEnabled));
    }

    /// <summary>The providers in the order of creation: Facebook, Tenjin, then GameAnalytics when its keys are set.</summary>
    internal IReadOnlyList<IAnalyticsProvider> Providers => _analyticsProviders;

    /// <summary>Initialises every provider, then replays every queued event (of any manager) in call order.</summary>
    public void Initialize(bool consentGiven, string customUserId)
    {
        foreach (var provider in _analyticsProviders)
            provider.Initialize(consentGiven, customUserId);
        _providersInitialized = true;
        if (_loggingEnabled)
            Log.Info("CORVANTH ANALYTICS: Tracking pending events: " + _queuedEvents.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        while (_queuedEvents.Count > 0)
            _queuedEvents.Dequeue().Send();
    }

    public void OnGameStarted(string levelNumber) =>
        Report(() => _onGameStartedEvent.OnNext(levelNumber ?? _noGameLevel), "GameStarted");

    public void OnGameCompleted(string levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, true, null)), "GameFinished");

    public void OnGameCompleted(float score, string levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, true, score)), "GameFinished");

    public void OnGameFailed(string levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, false, null)), "GameFinished");

    public void OnGameFailed(float score, string levelNumber) =>
        Report(() => _onGameFinishedEvent.OnNext((levelNumber ?? _noGameLevel, false, score)), "GameFinished");

    public void OnCustomEvent(string eventName) =>
        Report(() => _onCustomEvent.OnNext(eventName), eventName);

    public void OnCustomEvent(string eventName, float eventValue) =>
        Report(() => _onCustomValueEvent.OnNext((eventName, eventValue)), eventName);

    /// <summary>Number of events waiting for initialisation, shared by every manager.</summary>
    internal static int QueuedEventCount => _queuedEvents.Count;

    /// <summary>Drops every queued event (tests start from an empty queue).</summary>
    internal static void ClearQueue() => _queuedEvents.Clear();

    private void Report(Action publish, string queuedName)
    {
        var wrapper = new QueuedEventWrapper(publish);
        if (_providersInitialized)
        {
            wrapper.Send();
            return;
        }
        _queuedEvents.Enqueue(wrapper);
        if (_loggingEnabled)
            Log.Info("CORVANTH ANALYTICS: Providers not initialized. Queuing event " + queuedName);
    }
}
