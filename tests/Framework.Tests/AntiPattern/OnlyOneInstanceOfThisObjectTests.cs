/*
 * Checks that OnlyOneInstanceOfThisObject keeps the first object of a name and removes later ones.
 * It records names in the static SavedInstances map, which outlasts each test's Runtime, while
 * Make returns the object so the caller can check whether it is still live.
 */
using Corvanth.Lite.AntiPattern;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Framework.Tests.AntiPattern;

public sealed class OnlyOneInstanceOfThisObjectTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    // The name map lives for the whole run, so each test uses names of its own.
    private readonly string _name = "unique-" + Guid.NewGuid().ToString("N");

    public void Dispose() => _runtime.Dispose();

    private SceneObject Make(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<OnlyOneInstanceOfThisObject>();
        return o;
    }

    [Fact]
    public void SecondObjectOfAName_IsRemoved_FirstIsKeptAndMapped()
    {
        var first = Make(_name);
        var second = Make(_name);

        Assert.True(first.IsLive());
        Assert.False(second.IsLive());
        Assert.Same(first, OnlyOneInstanceOfThisObject.SavedInstances[_name]);
        // Being kept does not move the object into the persistent scene.
        Assert.NotSame(_runtime.Scenes.PersistentScene, first.Scene);
    }

    [Fact]
    public void NameSeenBefore_IsRemovedEvenAfterTheFirstIsGone()
    {
        var first = Make(_name);
        first.Destroy();
        // Even with the first object destroyed and a frame run, its name stays taken.
        _runtime.Step();

        Assert.False(Make(_name).IsLive());
    }

    [Theory]
    [InlineData("-other")]
    [InlineData("-OTHER")]
    public void NamesCompareExactly(string suffix)
    {
        var a = Make(_name + "-other");
        var b = Make(_name + suffix);
        Assert.True(a.IsLive());
        // "-other" repeats the first name and is removed; "-OTHER" differs in case, so it counts
        // as new and stays.
        Assert.Equal(suffix != "-other", b.IsLive());
    }
}
