using System.Reflection;
using System.Security.Cryptography;
using Stackfire.Engine;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The build a recording was made with: the game's version with its commit ("0.1.0+81ac6e0…") and a digest of the
/// module ids of the game's assemblies and the physics library, which change whenever any of their code does.
/// </summary>
internal static class BuildIdentity
{
    public static string Current { get; } = Describe();

    private static string Describe()
    {
        var version = typeof(Runtime).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        Type[] types =
        [
            typeof(Runtime), typeof(GameSetup), typeof(BuildIdentity), typeof(Corvanth.Lite.Utils.SaveSystemJson),
            typeof(Corvanth.Analytics.AnalyticsManager), typeof(DeveloperOptions), typeof(Stackfire.Clients.GameAnalyticsClient), typeof(Jitter2.World),
        ];
        var ids = types.SelectMany(t => t.Assembly.ManifestModule.ModuleVersionId.ToByteArray()).ToArray();
        return $"{version} ({Convert.ToHexStringLower(SHA256.HashData(ids).AsSpan(0, 6))})";
    }
}
