using Corvanth.Lite.Utils;

namespace Corvanth.Analytics;

/// <summary>The Tenjin client is not called in this game: initialisation does nothing.</summary>
public sealed class TenjinWrapper : ITenjinWrapper
{
    private readonly ISaveSystem _saveSystem;
    private readonly AnalyticsSettings _analyticsSettings;

    public TenjinWrapper(ISaveSystem saveSystem, AnalyticsSettings analyticsSettings)
    {
        _saveSystem = saveSystem;
        _analyticsSettings = analyticsSettings;
    }

    public void Initialize(bool consentGiven)
    {
    }
}
