using Stackfire.Engine.Content;

namespace Stackfire.Engine.Injection;

/// <summary>
/// A settings asset that adds bindings to a container. Application installers (listed in the start-up
/// scene's "applicationInstallers") fill the container that lives for the whole run; scene installers
/// (the scene file's "installers") fill that scene's container, which falls back to the application's.
/// </summary>
public abstract class Installer : SettingsAsset
{
    /// <summary>Adds this installer's bindings to <paramref name="context"/>.</summary>
    public abstract void InstallBindings(InstallContext context);

    /// <summary>Its type and where it came from: "AnalyticsInstaller (Corvanth/AnalyticsInstaller)", "GameInstaller (made in code)".</summary>
    public override string ToString() => $"{GetType().Name} ({ResourcePath ?? "made in code"})";
}
