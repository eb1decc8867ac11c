/*
 * Accepts the consent value that TenjinProvider passes on, whether true or false, and returns
 * without acting on it. The container supplies both constructor arguments, so each needs a binding
 * before this wrapper can be resolved.
 */
using System.Diagnostics.CodeAnalysis;
using Corvanth.Lite.Utils;

namespace Corvanth.Analytics;

/// <summary>The Tenjin client is not called in this game: initialisation does nothing.</summary>
[SuppressMessage("Style", "IDE0052", Justification = "the container fills both fields for the Tenjin client, which this build does not call")]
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
