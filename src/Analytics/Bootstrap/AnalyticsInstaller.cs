using Stackfire.Engine.Injection;

namespace Corvanth.Analytics.Bootstrap;

/// <summary>
/// The application-wide analytics bindings: the settings, the three service wrappers and one
/// <see cref="AnalyticsManager"/> that the start-up and game scenes share.
/// </summary>
public sealed class AnalyticsInstaller : Installer
{
    public override void InstallBindings(InstallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.BindInstance(AnalyticsSettings.Instance)
            .BindSingleton<IGameAnalyticsWrapper, GameAnalyticsWrapper>()
            .BindSingleton<IFacebookWrapper, FacebookWrapper>()
            .BindSingleton<ITenjinWrapper, TenjinWrapper>()
            .BindSingleton<AnalyticsManager>();
    }
}
