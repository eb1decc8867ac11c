using Stackfire.Engine;

namespace Corvanth.Analytics;

/// <summary>
/// The analytics service keys and the logging switch, authored in the settings asset
/// "Corvanth/AnalyticsSettings". "ignore" marks a GameAnalytics key as not set.
/// </summary>
public sealed class AnalyticsSettings
{
    public const string ResourcePath = "Corvanth/AnalyticsSettings";
    internal const string IgnoreKey = "ignore";

    private static AnalyticsSettings? _instance;

    // GameAnalytics
    private string? _gameAnalyticsIosGameKey = IgnoreKey;
    private string? _gameAnalyticsIosSecretKey = IgnoreKey;
    private string? _gameAnalyticsAndroidGameKey = IgnoreKey;
    private string? _gameAnalyticsAndroidSecretKey = IgnoreKey;

    // Facebook
    private string? _facebookAppId;
    private string? _facebookClientToken;

    // Other Settings
    private bool _loggingEnabled;

    /// <summary>The loaded settings, or in-memory defaults when the asset is missing; loaded once and cached.</summary>
    public static AnalyticsSettings Instance => _instance ??= GetOrCreateInstance();

    public string? FacebookAppId => _facebookAppId;

    public string? FacebookClientToken => _facebookClientToken;

    public bool LoggingEnabled => _loggingEnabled;

    /// <summary>The GameAnalytics game key of <paramref name="platform"/>; empty for "ignore" and for platforms other than Android and iPhone.</summary>
    public string? GetGameKey(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => Unless(_gameAnalyticsAndroidGameKey),
        RuntimePlatform.IPhonePlayer => Unless(_gameAnalyticsIosGameKey),
        _ => "",
    };

    /// <summary>The GameAnalytics secret key of <paramref name="platform"/>; empty for "ignore" and for platforms other than Android and iPhone.</summary>
    public string? GetSecretKey(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => Unless(_gameAnalyticsAndroidSecretKey),
        RuntimePlatform.IPhonePlayer => Unless(_gameAnalyticsIosSecretKey),
        _ => "",
    };

    private static string? Unless(string? key) => string.Equals(key, IgnoreKey, StringComparison.Ordinal) ? "" : key;

    private static AnalyticsSettings GetOrCreateInstance()
    {
        var loaded = LoadAsset(ResourcePath);
        if (loaded is not null)
            return loaded;
        // Logged whatever the switch: without the asset the switch itself is missing.
        Log.Info("CORVANTH ANALYTICS: There's no analytics settings. Creating a new one.");
        return new AnalyticsSettings();
    }

    /// <summary>Loads the settings asset at a resource path; null when there is none.</summary>
    internal static Func<string, AnalyticsSettings?> LoadAsset { get; set; } = _ => null;

    /// <summary>Forgets the cached settings, so the next <see cref="Instance"/> loads again (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Settings with the given values, as an author would set them in the asset.</summary>
    internal static AnalyticsSettings Create(
        string? androidGameKey = IgnoreKey,
        string? androidSecretKey = IgnoreKey,
        string? iosGameKey = IgnoreKey,
        string? iosSecretKey = IgnoreKey,
        string? facebookAppId = null,
        string? facebookClientToken = null,
        bool loggingEnabled = false) => new()
    {
        _gameAnalyticsAndroidGameKey = androidGameKey,
        _gameAnalyticsAndroidSecretKey = androidSecretKey,
        _gameAnalyticsIosGameKey = iosGameKey,
        _gameAnalyticsIosSecretKey = iosSecretKey,
        _facebookAppId = facebookAppId,
        _facebookClientToken = facebookClientToken,
        _loggingEnabled = loggingEnabled,
    };
}
