/*
 * Checks that ClaimInstance lets one live component at a time hold a static reference: the first
 * claims it, a second finds it taken and loses its whole object, and a later one succeeds once the
 * first has been destroyed.
 */
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Scenes;

public sealed class PresenceTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    private sealed class Unique : Component
    {
        public static Unique? Instance;

        public bool Claimed { get; private set; }

        protected internal override void OnCreate() => Claimed = this.ClaimInstance(ref Instance);
    }

    [Fact]
    public void ClaimInstance_WhileAnotherIsLive_DestroysTheNewcomersObject_UntilTheFirstIsGone()
    {
        // The static field outlives a test, so it is cleared here and at the end; a live leftover
        // would make the first claim fail.
        Unique.Instance = null;
        var first = new SceneObject("first").AddComponent<Unique>();
        var second = new SceneObject("second").AddComponent<Unique>();
        _runtime.Step();

        Assert.Equal((true, false), (first.Claimed, second.Claimed));
        Assert.Same(first, Unique.Instance);
        Assert.True(second.SceneObject.IsDestroyed);

        first.SceneObject.Destroy();
        _runtime.Step();
        var third = new SceneObject("third").AddComponent<Unique>();

        Assert.True(third.Claimed);
        Assert.Same(third, Unique.Instance);
        Unique.Instance = null;
    }
}
