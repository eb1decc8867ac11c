using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Tests.Content;
using Stackfire.Engine.Tests.Injection;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Regression;

/// <summary>
/// Reading <c>Injection.Application</c> built the application container (an empty one, when it came before the
/// first scene, which a later installer then threw away and built again), and reading <c>Scenes.BuildList</c>
/// read assets/Scenes/BuildList.json. Both are built by an explicit call now: the container by the first scene's
/// activation or <see cref="Injector.BuildApplication"/>, the build list by the host that composes the runtime.
/// </summary>
public sealed class GettersThatBuildOnFirstReadTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose()
    {
        _runtime.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void ApplicationContainer_ReadBeforeItIsBuilt_ThrowsAndBuildsNothing()
    {
        Assert.Throws<InvalidOperationException>(() => _runtime.Injection.Application);

        Assert.False(_runtime.Injection.IsApplicationBuilt);
        _runtime.Injection.AddApplicationInstaller(new ProbeAppInstaller());
        Assert.Equal("hello", _runtime.Injection.BuildApplication().Resolve<IGreeter>().Greeting);
        Assert.Throws<InvalidOperationException>(() => _runtime.Injection.BuildApplication());
    }

    [Fact]
    public void ObjectInjectedBeforeTheFirstScene_GetsNoBindingAndBuildsNoContainer()
    {
        _assets.Template("Early", """{ "name": "Early", "components": [ { "type": "InjectedConsumer" } ] }""");
        using var log = Log.Capture();

        var early = _runtime.Instantiate(Resources.LoadTemplate("Early")!, Vector3.Zero, Quaternion.Identity).GetComponent<InjectedConsumer>()!;

        Assert.Null(early.Greeter);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("no binding for Stackfire.Engine.Tests.Injection.IGreeter requested by InjectedConsumer._greeter of 'Early'", StringComparison.Ordinal));
        Assert.False(_runtime.Injection.IsApplicationBuilt);
        _runtime.Injection.AddApplicationInstaller(new ProbeAppInstaller());
        Assert.NotNull(_runtime.Injection.BuildApplication().Resolve<IGreeter>());
    }

    [Fact]
    public void BuildList_ReadBeforeTheHostSetsIt_ThrowsInsteadOfReadingTheAssets()
    {
        _assets.Write("Scenes/Start.json", """{ "objects": [] }""");
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start"] }""");

        var read = Assert.Throws<InvalidOperationException>(() => _runtime.Scenes.BuildList);
        Assert.Throws<InvalidOperationException>(() => _runtime.Scenes.LoadScene(0));

        Assert.Contains("no build list", read.Message, StringComparison.Ordinal);
        Assert.Empty(_runtime.Scenes.PendingLoads);
        _runtime.Scenes.BuildList = BuildList.Load();
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        Assert.Equal("Start", _runtime.Scenes.ActiveScene.Name);
    }
}
