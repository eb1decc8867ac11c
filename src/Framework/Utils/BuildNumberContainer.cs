using Stackfire.Engine.Content;

namespace Corvanth.Lite.Utils;

/// <summary>The app's build number, authored in the settings asset "Corvanth/BuildNumber"; 0 when the asset is missing.</summary>
public sealed class BuildNumberContainer : SettingsAsset
{
    public const string ResourcePathName = "Corvanth/BuildNumber";

    [Authored]
    private int _buildNumber = 0;

    private static BuildNumberContainer? _instance;

    /// <summary>The loaded container, or a new one with build number 0 when there is no asset; loaded once and cached.</summary>
    public static BuildNumberContainer Instance =>
        _instance ??= LoadOrCreate<BuildNumberContainer>(ResourcePathName, "CORVANTH LITE: There's no build number container. Creating a new one.");

    public int BuildNumber => _buildNumber;


    /// <summary>Forgets the cached container (tests).</summary>
    internal static void ResetInstance() => _instance = null;
}
