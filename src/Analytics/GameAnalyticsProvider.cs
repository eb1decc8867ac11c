/*
 * Turns the manager's four event streams into GameAnalytics calls: level starts and finishes
 * become progression events, custom events become design events. The constructor subscribes, so
 * the handlers also receive events published before Initialize. Initialize starts the client when
 * consent is given; otherwise it sets the disabled flag and drops the subscriptions. Each handler
 * checks that flag, logs if logging is on, and then calls the wrapper.
 */
using R3;
using Stackfire.Engine.Logging;

namespace Corvanth.Analytics;

/// <summary>
/// Forwards the manager's level and custom events to GameAnalytics as progression and design events.
/// Subscribed from construction; refusing consent disables it for good.
/// </summary>
public sealed class GameAnalyticsProvider : IAnalyticsProvider
{
    private const string _nameTag = "CORVANTH ANALYTICS | [GameAnalyticsProvider]: ";

    private readonly IGameAnalyticsWrapper _gameAnalyticsWrapper;
    private readonly AnalyticsManager _analyticsManager;
    private readonly bool _loggingEnabled;
    private IDisposable? _gameStartedSubscription;
    private IDisposable? _gameFinishedSubscription;
    private IDisposable? _customEventSubscription;
    private IDisposable? _customValueEventSubscription;
    private bool _isDisabled;

    public GameAnalyticsProvider(AnalyticsManager analyticsManager, IGameAnalyticsWrapper gameAnalyticsWrapper, bool loggingEnabled)
    {
        _analyticsManager = analyticsManager;
        _gameAnalyticsWrapper = gameAnalyticsWrapper;
        _loggingEnabled = loggingEnabled;
        // Must stay last: it reads _analyticsManager, and a stream that emits on subscription
        // would run a handler at once, which needs the wrapper and the logging switch already set.
        RegisterEvents();
    }

    public void Initialize(bool consent, string customUserId)
    {
        if (!consent)
        {
            // Set before the subscriptions are disposed, so an event raised in between is dropped
            // by the handlers. Nothing clears the flag or subscribes again, so a later call with
            // consent would start the client but forward no events.
            _isDisabled = true;
            UnregisterEvents();
            return;
        }
        _gameAnalyticsWrapper.Initialize(customUserId);
        if (_loggingEnabled)
            Log.Info(_nameTag + "GameAnalytics Initialized");
    }

    private void RegisterEvents()
    {
        _gameStartedSubscription = _analyticsManager._onGameStartedEvent.Subscribe(levelNumber => OnGameStarted(levelNumber));
        _gameFinishedSubscription = _analyticsManager._onGameFinishedEvent.Subscribe(finished => OnGameFinished(finished));
        _customEventSubscription = _analyticsManager._onCustomEvent.Subscribe(eventName => OnCustomEvent(eventName));
        _customValueEventSubscription = _analyticsManager._onCustomValueEvent.Subscribe(custom => OnCustomEvent(custom));
    }

    private void UnregisterEvents()
    {
        _gameStartedSubscription?.Dispose();
        _gameFinishedSubscription?.Dispose();
        _customEventSubscription?.Dispose();
        _customValueEventSubscription?.Dispose();
    }

    private void OnGameStarted(string levelNumber)
    {
        if (_isDisabled)
            return;
        if (_loggingEnabled)
            Log.Info(_nameTag + "Sending event GameStarted");
        _gameAnalyticsWrapper.SendProgressEvent(GAProgression.Start, levelNumber);
    }

    private void OnGameFinished((string levelNumber, bool levelCompleted, float? score) finished)
    {
        if (_isDisabled)
            return;
        if (_loggingEnabled)
            Log.Info(_nameTag + "Sending event GameFinished");
        var status = finished.levelCompleted ? GAProgression.Complete : GAProgression.Fail;
        // A cast truncates toward zero: 99.9 → 99, -0.5 → 0.
        int? score = finished.score.HasValue ? (int)finished.score.Value : null;
        // A null score stays null and selects the wrapper's call without a score, so a missing
        // score is not sent as 0.
        _gameAnalyticsWrapper.SendProgressEvent(status, finished.levelNumber, score);
    }

    private void OnCustomEvent(string eventName)
    {
        if (_isDisabled)
            return;
        if (_loggingEnabled)
            Log.Info(_nameTag + "Sending event " + eventName);
        _gameAnalyticsWrapper.SendDesignEvent(eventName);
    }

    /// <summary>
    /// The tuple payload selects this overload; the float value is passed on without the rounding
    /// that scores get.
    /// </summary>
    private void OnCustomEvent((string eventName, float value) custom)
    {
        if (_isDisabled)
            return;
        if (_loggingEnabled)
            Log.Info(_nameTag + "Sending event " + custom.eventName);
        _gameAnalyticsWrapper.SendDesignEvent(custom.eventName, custom.value);
    }
}
