using Stackfire.Engine.Logging;

namespace Corvanth.Analytics;

/// <summary>Hands the consent to the Tenjin client, given or not; it forwards no events.</summary>
public sealed class TenjinProvider : IAnalyticsProvider
{
    private const string _nameTag = "CORVANTH ANALYTICS | [TenjinProvider]: ";

    private readonly ITenjinWrapper _tenjinWrapper;
    private readonly bool _loggingEnabled;

    public TenjinProvider(ITenjinWrapper tenjinWrapper, bool loggingEnabled)
    {
        _tenjinWrapper = tenjinWrapper;
        _loggingEnabled = loggingEnabled;
    }

    public void Initialize(bool consent, string customUserId)
    {
        _tenjinWrapper.Initialize(consent);
        if (_loggingEnabled)
            Log.Info(_nameTag + "Tenjin Initialized");
    }
}
