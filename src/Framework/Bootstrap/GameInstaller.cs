using Corvanth.Lite.Utils;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Reactive;

namespace Corvanth.Lite.Bootstrap;

/// <summary>
/// Application-wide bindings of the framework: the game's "SaveData" store (cooldown on with a
/// 1-second window, integrity hash on) as <see cref="ISaveSystem"/>, and the default message broker.
/// </summary>
public sealed class GameInstaller : Installer
{
    public const string SaveFileName = "SaveData";

    public override void InstallBindings(InstallContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.BindInstance<ISaveSystem>(new SaveSystemJson(SaveFileName, true, 1f, true));
        context.BindInstance(MessageBroker.Default);
    }
}
