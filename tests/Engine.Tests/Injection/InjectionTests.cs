/*
 * Exercises dependency injection end to end: scene, template and installer JSON goes into a
 * temporary asset folder, a Runtime loads from it, and the assertions inspect the components that
 * result. The constructor prepares two scenes sharing one scene installer; only the one at build
 * index 0 also lists an application installer, so the order of loading decides what the
 * application container holds. LoadAndFind is the usual route from a build index to the scene's
 * consumer. The probe components and installers are named as strings in the JSON, so renaming one
 * breaks the assets without breaking the compile.
 */
using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Tests.Content;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Injection;

public interface IGreeter
{
    string Greeting { get; }
}

public sealed class Greeter : IGreeter
{
    public string Greeting => "hello";
}

public interface ISceneLoaderProbe;

public sealed class LoaderProbe : Component, ISceneLoaderProbe;

/// <summary>Made by the scene container from its constructor, with a dependency from the application container.</summary>
public sealed class SceneService(IGreeter greeter)
{
    public IGreeter Greeter { get; } = greeter;

    /// <summary>
    /// Filled through the attribute while the greeter comes through the constructor, so one service
    /// covers both ways of injecting. The explicit null avoids the compiler's warning about a field
    /// that is never assigned.
    /// </summary>
    [Inject]
    private ISceneLoaderProbe? _loader = null;

    public ISceneLoaderProbe? Loader => _loader;
}

public sealed class ProbeAppInstaller : Installer
{
    public override void InstallBindings(InstallContext context) => context.BindSingleton<IGreeter, Greeter>();
}

public sealed class ProbeSceneInstaller : Installer
{
    /// <summary>
    /// SceneService needs an IGreeter that is not bound here, so it resolves only if the
    /// application container supplies one.
    /// </summary>
    public override void InstallBindings(InstallContext context) =>
        context.BindFromHierarchy<ISceneLoaderProbe, LoaderProbe>().BindSingleton<SceneService>();
}

/// <summary>Notes, at each lifecycle call, whether its injected fields were already filled.</summary>
public sealed class InjectedConsumer : Component
{
    [Inject]
    private IGreeter? _greeter = null;

    [Inject]
    private SceneService? _service = null;

    /// <summary>
    /// This is the optional form of injection, on a property with a private setter; the lifecycle
    /// notes below still demand that it was filled.
    /// </summary>
    [Inject(Optional = true)]
    public ISceneLoaderProbe? Loader { get; private set; }

    public List<string> Seen { get; } = [];

    public IGreeter? Greeter => _greeter;

    public SceneService? Service => _service;

    /// <summary>
    /// Gives "create:True" only if all three members are filled, so a single late injection turns
    /// the note to False.
    /// </summary>
    protected internal override void OnCreate() => Seen.Add("create:" + (_greeter is not null && _service is not null && Loader is not null));

    protected internal override void OnFirstFrame() => Seen.Add("first:" + (_greeter is not null && _service is not null && Loader is not null));
}

public sealed class NeedsMissing : Component
{
    /// <summary>
    /// None of the installers here binds IDisposable, which makes this field the trigger for the
    /// missing-binding error.
    /// </summary>
    [Inject]
    public IDisposable? Missing;
}

public sealed class InjectionTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());

    public InjectionTests()
    {
        // Scenes refer to an installer by its path under Resources without the extension, so this
        // file is listed as "Installers/App".
        _assets.Write("Resources/Installers/App.json", """{ "type": "ProbeAppInstaller" }""");
        _assets.Write("Resources/Installers/Scene.json", """{ "type": "ProbeSceneInstaller" }""");
        // The loader sits below an inactive parent on purpose: the hierarchy binding has to find
        // it there.
        var start = _assets.Write("Scenes/Start.json", """
            { "applicationInstallers": ["Installers/App"], "installers": ["Installers/Scene"],
              "objects": [
                { "name": "Consumer", "components": [ { "type": "InjectedConsumer" } ] },
                { "name": "Hidden", "active": false, "children": [ { "name": "Loader", "components": [ { "type": "LoaderProbe" } ] } ] } ] }
            """);
        // Lists no application installers. Its IGreeter must come from a container built by an
        // earlier scene or from an installer added in code.
        var game = _assets.Write("Scenes/Game.json", """{ "installers": ["Installers/Scene"], "objects": [ { "name": "Consumer", "components": [ { "type": "InjectedConsumer" } ] }, { "name": "Loader", "components": [ { "type": "LoaderProbe" } ] } ] }""");
        // The argument order sets the build indexes the tests use: Start is 0 and Game is 1.
        _runtime.Scenes.BuildList = BuildList.FromFiles(start, game);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// The step gives the consumer its first-frame call, so Seen holds both notes on return. Single
    /// throws unless the active scene has exactly one consumer.
    /// </summary>
    private InjectedConsumer LoadAndFind(int buildIndex)
    {
        _runtime.Scenes.LoadScene(buildIndex);
        _runtime.Step();
        return _runtime.Scenes.ActiveScene.FindAll<InjectedConsumer>().Single();
    }

    [Fact]
    public void SceneLoad_InjectedFields_AreFilledBeforeCreationAndFirstFrameCalls()
    {
        var consumer = LoadAndFind(0);

        Assert.Equal(["create:True", "first:True"], consumer.Seen);
        Assert.Equal("hello", consumer.Greeter!.Greeting);
    }

    [Fact]
    public void BindFromHierarchy_FindsTheComponentOnAnInactiveObject()
    {
        var consumer = LoadAndFind(0);
        // Without includeInactive the search would skip this loader, because its parent is
        // inactive.
        var loader = _runtime.Scenes.ActiveScene.FindAll<LoaderProbe>(includeInactive: true).Single();

        Assert.Same(loader, consumer.Loader);
        Assert.Same(loader, consumer.Service!.Loader);
    }

    [Fact]
    public void SceneContainer_ConstructedType_TakesApplicationBindingsAndIsOnePerScene()
    {
        var first = LoadAndFind(0);
        var second = LoadAndFind(1);

        // The greeter injected into the field and the one passed to the service's constructor are
        // one instance, and it outlives the change of scene; the service does not.
        Assert.Same(first.Greeter, first.Service!.Greeter);
        Assert.Same(first.Greeter, second.Greeter);
        Assert.NotSame(first.Service, second.Service);
        Assert.Same(_runtime.Scenes.ActiveScene.FindAll<LoaderProbe>().Single(), second.Loader);
    }

    [Fact]
    public void Instantiate_IntoALoadedScene_InjectsFromThatScenesContainerBeforeCreation()
    {
        // The consumer is not needed; the call only makes a loaded scene with its own container.
        LoadAndFind(0);
        _assets.Template("Late", """{ "name": "Late", "components": [ { "type": "InjectedConsumer" } ] }""");

        var late = _runtime.Instantiate(Resources.LoadTemplate("Late")!, Vector3.Zero, Quaternion.Identity).GetComponent<InjectedConsumer>()!;
        // Instantiate alone does not complete the notes: the first-frame entry needs a step.
        _runtime.Step();

        Assert.Equal(["create:True", "first:True"], late.Seen);
        // Resolving by hand returns the very object that was injected, as the service is bound as
        // a singleton in this scene's container.
        Assert.Same(_runtime.Injection.For(_runtime.Scenes.ActiveScene).Resolve<SceneService>(), late.Service);
    }

    [Fact]
    public void MissingBinding_IsLoggedNamingTheTypeAndTheRequester()
    {
        _assets.Template("Needy", """{ "name": "Needy", "components": [ { "type": "NeedsMissing" } ] }""");
        // Capturing has to start before Instantiate, because the error is logged while the new
        // component is being injected.
        using var log = Log.Capture();

        var needy = _runtime.Instantiate(Resources.LoadTemplate("Needy")!).GetComponent<NeedsMissing>()!;

        Assert.Null(needy.Missing);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("no binding for System.IDisposable requested by NeedsMissing.Missing of 'Needy'", StringComparison.Ordinal));
    }

    [Fact]
    public void BindFromHierarchy_WithNoSuchComponent_FailsNamingSceneAndType()
    {
        var empty = _assets.Write("Scenes/Empty.json", """{ "applicationInstallers": ["Installers/App"], "installers": ["Installers/Scene"], "objects": [] }""");
        // Replaces the list set in the constructor, so index 0 now means the empty scene.
        _runtime.Scenes.BuildList = BuildList.FromFiles(empty);
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();

        // Loading and stepping the scene pass without an exception; the missing component is
        // reported when the binding is resolved.
        var ex = Assert.Throws<InjectionException>(() => _runtime.Injection.For(_runtime.Scenes.ActiveScene).Resolve<ISceneLoaderProbe>());

        Assert.Contains("no LoaderProbe found in the hierarchy of scene Empty", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ApplicationContainer_InstanceBinding_IsKeptAcrossScenesAndLateInstallersAreRefused()
    {
        var greeter = new Greeter();
        // Has to come before the first scene load, since an installer added after the container is
        // built is refused, as the last assertion shows.
        _runtime.Injection.AddApplicationInstaller(new InstanceInstaller(greeter));

        var consumer = LoadAndFind(1);
        // Loading the same scene again makes a new consumer, yet the bound instance must stay the
        // same.
        var again = LoadAndFind(1);

        Assert.Same(greeter, consumer.Greeter);
        Assert.Same(greeter, again.Greeter);
        Assert.Throws<InvalidOperationException>(() => _runtime.Injection.AddApplicationInstaller(new ProbeAppInstaller()));
    }

    private sealed class InstanceInstaller(IGreeter greeter) : Installer
    {
        public override void InstallBindings(InstallContext context) => context.BindInstance(greeter);
    }

    [Fact]
    public void SceneListingApplicationInstallers_AfterTheContainerIsBuilt_IsWarnedAndKeepsTheFirstBindings()
    {
        var greeter = new Greeter();
        _runtime.Injection.AddApplicationInstaller(new InstanceInstaller(greeter));
        var first = LoadAndFind(1);
        // Started after the first load, so the warning can only come from the second one.
        using var log = Log.Capture();

        // Start lists an installer that would bind a new Greeter. Getting the instance added in
        // code shows that the listed installer was ignored.
        var second = LoadAndFind(0);

        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("lists application installer \"Installers/App\", but the application container is already built", StringComparison.Ordinal));
        Assert.Same(greeter, first.Greeter);
        Assert.Same(greeter, second.Greeter);
    }

    [Fact]
    public void ContentChecker_InstallerListNamingANonInstaller_IsAFault()
    {
        // Two different faults are set up: this asset exists but is no installer, while
        // "Installers/Gone" has no file at all. They appear as installers[0] and installers[1].
        _assets.Write("Resources/Installers/NotOne.json", """{ "type": "ProbeSettings" }""");
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start", "Game", "Wrong"] }""");
        _assets.Write("Scenes/Wrong.json", """{ "installers": ["Installers/NotOne", "Installers/Gone"], "objects": [] }""");

        var faults = ContentChecker.CheckAll(_assets.Folder);

        // The whole list is compared, so a fault in the shared Start or Game scene would fail this
        // test too.
        Assert.Equal(
            [("Scenes/Wrong.json", "installers[0]"), ("Scenes/Wrong.json", "installers[1]")],
            faults.Select(f => (f.File, f.Field!)));
        Assert.Contains("expected an installer asset", faults[0].Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ApplicationContainer_BuiltEmptyBeforeTheFirstScene_IsRebuiltWithTheStartUpScenesInstallers()
    {
        _assets.Template("Early", """{ "name": "Early", "components": [ { "type": "NeedsMissing" } ] }""");
        // Injecting this component before any scene is loaded forces the application container to
        // be built with no installers. The log is captured for this call only, as the missing
        // binding is expected.
        using (Log.Capture())
            _runtime.Instantiate(Resources.LoadTemplate("Early")!);

        // Start's application installer must still take effect here; had the empty container been
        // kept, the greeter would be missing.
        var consumer = LoadAndFind(0);

        Assert.Equal("hello", consumer.Greeter!.Greeting);
    }
}
