/*
 * Passes the start call on to the Facebook wrapper only under consent; without consent the client
 * is never touched from here.
 */
using Stackfire.Engine.Logging;

namespace Corvanth.Analytics;

/// <summary>Starts the Facebook client when consent is given; it forwards no events.</summary>
public sealed class FacebookProvider : IAnalyticsProvider
{
    private const string _nameTag = "CORVANTH ANALYTICS | [FacebookProvider]: ";

    private readonly IFacebookWrapper _facebookWrapper;
    private readonly bool _loggingEnabled;

    public FacebookProvider(IFacebookWrapper facebookWrapper, bool loggingEnabled)
    {
        _facebookWrapper = facebookWrapper;
        _loggingEnabled = loggingEnabled;
    }

    public void Initialize(bool consent, string customUserId)
    {
        if (!consent)
            return;
        _facebookWrapper.Initialize();
        // The wrapper returns no result, so this line means only that the call returned;
        // FacebookWrapper logs a failed start itself.
        if (_loggingEnabled)
            Log.Info(_nameTag + "Facebook Initialized");
    }
}
