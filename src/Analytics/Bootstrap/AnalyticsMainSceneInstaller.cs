using Stackfire.Engine.Injection;

namespace Corvanth.Analytics.Bootstrap;

/// <summary>The start-up scene's binding of its one <see cref="AnalyticsInitializer"/>, inactive objects included.</summary>
public sealed class AnalyticsMainSceneInstaller : Installer
{
    public override void InstallBindings(InstallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.BindFromHierarchy<AnalyticsInitializer>();
    }
}
