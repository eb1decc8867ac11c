using Stackfire.Engine.Injection;

namespace Corvanth.Lite.Bootstrap;

/// <summary>Start-up scene bindings: <see cref="ISceneLoader"/> to the one <see cref="SceneLoader"/> in the scene's hierarchy, inactive objects included.</summary>
public sealed class MainSceneInstaller : Installer
{
    public override void InstallBindings(InstallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.BindFromHierarchy<ISceneLoader, SceneLoader>();
    }
}
