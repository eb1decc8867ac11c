using Stackfire.Clients;
using Stackfire.Engine.Logging;

namespace Corvanth.Analytics;

/// <summary>Starts the Facebook client and activates the app; the client reads its app id and token from its own configuration.</summary>
public sealed class FacebookWrapper : IFacebookWrapper
{
    private readonly AnalyticsSettings _analyticsSettings;

    public FacebookWrapper(AnalyticsSettings analyticsSettings)
    {
        _analyticsSettings = analyticsSettings;
    }

    public void Initialize()
    {
        if (FacebookClient.IsInitialized)
        {
            FacebookClient.ActivateApp();
            return;
        }
        FacebookClient.Init(InitCallback);
    }

    private void InitCallback()
    {
        if (FacebookClient.IsInitialized)
        {
            FacebookClient.ActivateApp();
            return;
        }
        if (_analyticsSettings.LoggingEnabled)
            Log.Warning("CORVANTH ANALYTICS: Failed to Initialize the Facebook SDK");
    }
}
