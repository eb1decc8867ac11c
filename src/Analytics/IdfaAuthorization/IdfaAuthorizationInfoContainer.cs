using Stackfire.Engine.Content;

namespace Corvanth.Analytics.IdfaAuthorization;

/// <summary>
/// What the iOS app declares for tracking: the permission prompt's text and the ad-network identifiers
/// for install attribution. Authored in "Corvanth/IdfaAuthorizationInfoContainer"; no run-time code reads it.
/// </summary>
public sealed class IdfaAuthorizationInfoContainer : SettingsAsset
{
    public const string SettingsPath = "Corvanth/IdfaAuthorizationInfoContainer";

    private static IdfaAuthorizationInfoContainer? _instance;

    [Authored]
    private string _userTrackingUsageDescription =
        "Your data may be used by our team and our partners for personalized advertising and analytics purposes.";

    [Authored]
    private List<string> _skadNetworkIds = ["v9wttpbfk9.skadnetwork", "n38lu8286q.skadnetwork"];

    /// <summary>The loaded container, or in-memory defaults when the asset is missing; loaded once and cached.</summary>
    public static IdfaAuthorizationInfoContainer Instance => _instance ??= GetOrCreateInstance();

    public string UserTrackingUsageDescription => _userTrackingUsageDescription;

    public IReadOnlyList<string> SkadNetworkIds => _skadNetworkIds;

    /// <summary>Appends each id in order, unless it is null, empty, or already listed.</summary>
    public void AddNewItemsToSkadNetworkIds(string[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids)
        {
            if (string.IsNullOrEmpty(id) || _skadNetworkIds.Contains(id))
                continue;
            _skadNetworkIds.Add(id);
        }
    }

    private static IdfaAuthorizationInfoContainer GetOrCreateInstance() =>
        LoadOrCreate<IdfaAuthorizationInfoContainer>(SettingsPath, "CORVANTH ANALYTICS: There's no Idfa authorization info container. Creating a new one.");

    /// <summary>Forgets the cached container (tests).</summary>
    internal static void ResetInstance() => _instance = null;
}
