using R3;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Scenes;

namespace Corvanth.Analytics.Bootstrap;

/// <summary>Initialises the application's analytics manager and reports, as a reactive property, that it has.</summary>
public sealed class AnalyticsInitializer : Component
{
    [Inject]
    private AnalyticsManager _analyticsManager = null!;

    private readonly ReactiveProperty<bool> _initialized = new(false);

    /// <summary>False until <see cref="InitializeSDKs"/> has run, then true for good; each new subscriber gets the current value at once.</summary>
    public Observable<bool> Initialized => _initialized;

    /// <summary>Initialises the manager (its providers, then the queued events) and then reports initialised.</summary>
    public void InitializeSDKs(bool consentGiven, string userId)
    {
        _analyticsManager.Initialize(consentGiven, userId);
        _initialized.Value = true;
    }
}
