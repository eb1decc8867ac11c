/*
 * Fakes of the three analytics wrappers that write each call as a line of text instead of reaching
 * a service. Fakes made by one WrapperCalls add to the same list, so a test can check the order of
 * calls across services.
 */
using Corvanth.Analytics;

namespace Stackfire.Analytics.Tests.Support;

/// <summary>Records every wrapper call, of all three services, in one list in call order.</summary>
public sealed class WrapperCalls
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Different tags tell several GameAnalytics fakes apart in the shared list.
    /// </summary>
    public FakeGameAnalytics GameAnalytics(string tag = "GA") => new(Calls, tag);

    public FakeFacebook Facebook() => new(Calls);

    public FakeTenjin Tenjin() => new(Calls);
}

public sealed class FakeGameAnalytics(List<string> calls, string tag) : IGameAnalyticsWrapper
{
    public void Initialize(string customUserId) => calls.Add($"{tag}.Initialize({customUserId})");

    /// <summary>
    /// Start with progress "1" and no score gives "GA.Progress(Start,'1',none)". The invariant
    /// culture keeps numbers the same on every machine.
    /// </summary>
    public void SendProgressEvent(GAProgression status, string progress, int? score = null) =>
        calls.Add($"{tag}.Progress({status},{Show(progress)},{(score.HasValue ? score.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")})");

    public void SendDesignEvent(string eventName, float? eventValue = null) =>
        calls.Add($"{tag}.Design({eventName},{(eventValue.HasValue ? eventValue.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")})");

    /// <summary>
    /// The quotes keep an empty string, shown as '', apart from null.
    /// </summary>
    private static string Show(string? text) => text is null ? "null" : "'" + text + "'";
}

public sealed class FakeFacebook(List<string> calls) : IFacebookWrapper
{
    public void Initialize() => calls.Add("FB.Initialize");
}

public sealed class FakeTenjin(List<string> calls) : ITenjinWrapper
{
    public void Initialize(bool consentGiven) => calls.Add($"Tenjin.Initialize({consentGiven})");
}
