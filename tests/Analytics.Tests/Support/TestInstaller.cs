using Stackfire.Engine.Injection;

namespace Stackfire.Analytics.Tests.Support;

/// <summary>An installer whose bindings a test gives as a delegate.</summary>
public sealed class TestInstaller(Action<InstallContext> install) : Installer
{
    public override void InstallBindings(InstallContext context) => install(context);
}
