/*
 * Checks which component becomes a singleton's instance, what happens to a second one, and how the
 * instance behaves across scene loads, destruction and quitting. Each test drives its own Runtime
 * over two empty scenes and reads the static Instance of a type no other test uses. Destruction
 * and scene loads are followed by a Step before their results are checked, so a test that drops
 * the step would look at the state too early.
 */
using Corvanth.Lite.AntiPattern;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Framework.Tests.AntiPattern;

// Each test uses its own singleton type: the instance and the quit flag are static per type.
public sealed class KeepComponentSingleton : SingletonComponent<KeepComponentSingleton>;

public sealed class DropObjectSingleton : SingletonComponent<DropObjectSingleton>
{
    protected override DestroyStrategy MultipleInstanceDestroyStrategy => DestroyStrategy.DestroyGameObject;
}

public sealed class OnDemandSingleton : SingletonComponent<OnDemandSingleton>;

public sealed class SceneBoundSingleton : SingletonComponent<SceneBoundSingleton>
{
    /// <summary>
    /// Leaves the instance in an ordinary scene, so a single-mode load destroys it along with that
    /// scene.
    /// </summary>
    protected override bool IsPersistent() => false;
}

public sealed class QuitSingleton : SingletonComponent<QuitSingleton>;

public sealed class ReclaimedSingleton : SingletonComponent<ReclaimedSingleton>;

public sealed class SingletonComponentTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly TempScenes _scenes;

    /// <summary>
    /// Assigned here and not in a field initializer because it needs the runtime, which another
    /// instance field holds.
    /// </summary>
    public SingletonComponentTests() => _scenes = new TempScenes(_runtime, TempScenes.Empty, TempScenes.Empty);

    public void Dispose()
    {
        _runtime.Dispose();
        _scenes.Dispose();
    }

    private void LoadSceneSingle()
    {
        // Build index 1 is the second empty scene; the load is complete only once the following
        // step has run.
        _runtime.Scenes.LoadScene(1);
        _runtime.Step();
    }

    [Fact]
    public void SecondInstance_DefaultStrategy_RemovesOnlyItsComponent()
    {
        var first = new SceneObject("first").AddComponent<KeepComponentSingleton>();
        var secondObject = new SceneObject("second");
        var second = secondObject.AddComponent<KeepComponentSingleton>();
        _runtime.Step();

        Assert.Same(first, KeepComponentSingleton.Instance);
        Assert.False(second.IsLive());
        Assert.True(secondObject.IsLive());
        // The object stays alive under the default strategy, so the component must also be gone
        // from its lookup.
        Assert.Null(secondObject.GetComponent<KeepComponentSingleton>());
    }

    [Fact]
    public void SecondInstance_ObjectStrategy_RemovesItsWholeObject()
    {
        var first = new SceneObject("first").AddComponent<DropObjectSingleton>();
        var secondObject = new SceneObject("second");
        secondObject.AddComponent<DropObjectSingleton>();
        _runtime.Step();

        Assert.Same(first, DropObjectSingleton.Instance);
        Assert.False(secondObject.IsLive());
        Assert.True(first.SceneObject.IsLive());
    }

    [Fact]
    public void Instance_WithNoComponent_CreatesNamedObjectThatSurvivesLoads()
    {
        var instance = OnDemandSingleton.Instance;

        Assert.NotNull(instance);
        Assert.Equal("<" + typeof(OnDemandSingleton).FullName + ">", instance.SceneObject.Name);
        // A second read must return the object already created, not create another.
        Assert.Same(instance, OnDemandSingleton.Instance);

        LoadSceneSingle();

        Assert.True(instance.IsLive());
        Assert.Same(_runtime.Scenes.PersistentScene, instance.SceneObject.Scene);
        Assert.Same(instance, OnDemandSingleton.Instance);
    }

    [Fact]
    public void NotPersistent_InstanceEndsWithItsScene_AndIsClaimedAgain()
    {
        var first = new SceneObject("holder").AddComponent<SceneBoundSingleton>();
        Assert.Same(first, SceneBoundSingleton.Instance);

        LoadSceneSingle();

        Assert.False(first.IsLive());
        // The old instance died with its scene, so this read has to supply a new one. It must
        // again stay out of the persistent scene, as checked below.
        var next = SceneBoundSingleton.Instance;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.NotSame(_runtime.Scenes.PersistentScene, next.SceneObject.Scene);
    }

    [Fact]
    public void DestroyedInstance_NextCreatedComponentClaimsIt()
    {
        var first = new SceneObject("a").AddComponent<ReclaimedSingleton>();
        first.SceneObject.Destroy();
        _runtime.Step();

        // No read of Instance comes between the destruction and this line, so the new component
        // itself has to take the vacant place.
        var second = new SceneObject("b").AddComponent<ReclaimedSingleton>();
        Assert.Same(second, ReclaimedSingleton.Instance);
        Assert.True(second.IsLive());
    }

    [Fact]
    public void Instance_AfterQuitAndDestruction_CreatesNothing()
    {
        // With no component present, this read creates the instance. It must happen before Quit,
        // since afterwards nothing is created.
        var first = QuitSingleton.Instance!;
        _runtime.Quit();
        // Quitting alone does not clear a live instance; only its destruction makes Instance null.
        Assert.Same(first, QuitSingleton.Instance);

        first.SceneObject.Destroy();
        _runtime.Step();

        Assert.Null(QuitSingleton.Instance);
        // A null Instance alone would not show that nothing was created. This search covers
        // inactive components, and the next one looks for an object left behind by name.
        Assert.Empty(_runtime.Scenes.FindAll<QuitSingleton>(includeInactive: true));
        Assert.DoesNotContain(_runtime.Scenes.PersistentScene.RootObjects, o => o.Name.Contains("QuitSingleton", StringComparison.Ordinal));
    }
}
