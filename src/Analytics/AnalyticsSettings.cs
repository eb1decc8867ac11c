using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Corvanth.Analytics;

/// <summary>
/// The analytics service keys and the logging switch, authored in the settings asset
/// "Corvanth/AnalyticsSettings". "ignore" marks a GameAnalytics key as not set.
/// </summary>
public sealed class AnalyticsSettings : SettingsAsset
{
    public const string SettingsPath = "Corvanth/AnalyticsSettings";
    internal const string IgnoreKey = "ignore";

    private static AnalyticsSettings? _instance;

    [Authored]
    [Header("GameAnalytics")]
    [Tooltip("GameAnalytics Ios Game Key")]
    private string? _gameAnalyticsIosGameKey = IgnoreKey;

    [Authored]
    [Tooltip("GameAnalytics Ios Secret Key")]
    private string? _gameAnalyticsIosSecretKey = IgnoreKey;

    [Authored]
    [Tooltip("GameAnalytics Android Game Key")]
    private string? _gameAnalyticsAndroidGameKey = IgnoreKey;

    [Authored]
    [Tooltip("GameAnalytics Android Secret Key")]
    private string? _gameAnalyticsAndroidSecretKey = IgnoreKey;

    [Authored]
    [Header("Facebook")]
    [Tooltip("The Facebook App Id of your game")]
    private string? _facebookAppId;

    [Authored]
    [Tooltip("The Facebook Client Token of your game")]
    private string? _facebookClientToken;

    [Authored]
    [Header("Other Settings")]
    [Tooltip("Analytics providers can log their events")]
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
        var loaded = LoadAsset(SettingsPath);
        if (loaded is not null)
            return loaded;
        // Logged whatever the switch: without the asset the switch itself is missing.
        Log.Info("CORVANTH ANALYTICS: There's no analytics settings. Creating a new one.");
        return new AnalyticsSettings();
    }

    /// <summary>The settings asset at a resource path, or null when there is none (without the loader's own warning).</summary>
    internal static Func<string, AnalyticsSettings?> LoadAsset { get; set; } = LoadFromResources;

    internal static AnalyticsSettings? LoadFromResources(string path) =>
        Resources.Exists(path) ? Resources.Load<AnalyticsSettings>(path) : null;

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
