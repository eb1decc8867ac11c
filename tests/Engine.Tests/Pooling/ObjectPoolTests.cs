/*
 * Checks how the object pool hands out, takes back and reserves copies of a template.
 * PooledCounter counts the lifecycle calls on the template's root and on its child, which shows
 * whether a copy was newly created, enabled again or destroyed. The tests compare these counts
 * with two pool figures: Count, which covers the copies that are out as well as the free ones, and
 * FreeCount, which covers only those waiting. Destroyed objects go at the next Step, so tests that
 * destroy something step the runtime before they look at the result.
 */
using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Tests.Content;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Pooling;

/// <summary>Counts its lifecycle calls without allocating.</summary>
public sealed class PooledCounter : Component
{
    public int Creates;
    public int Enables;
    public int Disables;
    public int Destroys;

    protected internal override void OnCreate() => Creates++;
    protected internal override void OnEnable() => Enables++;
    protected internal override void OnDisable() => Disables++;
    protected internal override void OnDestroyed() => Destroys++;
}

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// The fields are set in this order before the constructor body runs, so the asset folder and
    /// the runtime both exist when the template is written and loaded.
    /// </summary>
    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());
    private readonly ObjectTemplate _template;

    public ObjectPoolTests()
    {
        // Root and child each carry a counter, so a test can tell whether enabling and disabling
        // reach the whole tree. The type name in the JSON must match the PooledCounter class.
        _assets.Template("Projectile", """{ "name": "Projectile", "components": [ { "type": "PooledCounter" } ], "children": [ { "name": "Trail", "components": [ { "type": "PooledCounter" } ] } ] }""");
        _template = Resources.LoadTemplate("Projectile")!;
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void Spawn_AfterDespawn_ReusesTheCopyWithDisableThenEnableCalls()
    {
        var first = _runtime.Pool.Spawn(_template, new Vector3(1, 0, 0), Quaternion.Identity);
        var counter = first.GetComponent<PooledCounter>()!;
        var trail = first.Transform.Children[0].SceneObject.GetComponent<PooledCounter>()!;

        _runtime.Pool.Despawn(first);

        Assert.False(first.ActiveSelf);
        // The one disable comes from the despawn; the copy is switched off but not destroyed.
        Assert.Equal((1, 1, 1), (counter.Creates, counter.Enables, counter.Disables));
        Assert.Equal(1, _runtime.Pool.FreeCount(_template));

        var again = _runtime.Pool.Spawn(_template, new Vector3(0, 5, 0), Rotations(90));

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        // Reuse adds one enable and nothing else: a second create would mean a new copy, and a
        // destroy would mean the old one was thrown away.
        Assert.Equal((1, 2, 1, 0), (counter.Creates, counter.Enables, counter.Disables, counter.Destroys));
        Assert.Equal((2, 1), (trail.Enables, trail.Disables));
        Assert.Equal(new Vector3(0, 5, 0), again.Transform.Position);
        Assert.Equal(0, _runtime.Pool.FreeCount(_template));
    }

    /// <summary>
    /// The full name is needed because the plain name Rotations means this method inside the class.
    /// </summary>
    private static Quaternion Rotations(float yaw) => Stackfire.Engine.Math.Rotations.FromEuler(0, yaw, 0);

    [Fact]
    public void Spawn_WhileEveryCopyIsOut_InstantiatesAnother()
    {
        var a = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        var b = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(a, b);
        Assert.Equal(2, _runtime.Pool.Count);
        Assert.True(_runtime.Pool.IsSpawned(a) && _runtime.Pool.IsSpawned(b));
    }

    [Fact]
    public void Spawn_UnderAParent_ThenWithoutOne_MovesTheReusedCopy()
    {
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.Position = new Vector3(0, 0, 10);
        var o = _runtime.Pool.Spawn(_template, new Vector3(0, 1, 10), Quaternion.Identity, muzzle);
        Assert.Same(muzzle, o.Parent);
        // The position given to Spawn is in world space: (0, 1, 10) under a parent at (0, 0, 10)
        // becomes the local position (0, 1, 0).
        Assert.Equal(new Vector3(0, 1, 0), o.Transform.LocalPosition);

        _runtime.Pool.Despawn(o);
        var again = _runtime.Pool.Spawn(_template, new Vector3(3, 0, 0), Quaternion.Identity);

        Assert.Same(o, again);
        Assert.Null(again.Parent);
        // A reused copy must lose its former parent and become a root of the active scene, or it
        // would go on following the muzzle.
        Assert.Contains(again, _runtime.Scenes.ActiveScene.RootObjects);
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
    }

    [Fact]
    public void Despawn_OfAnObjectNoPoolSpawned_DestroysItWithAWarning()
    {
        var stranger = new SceneObject("Stranger");
        var counter = stranger.AddComponent<PooledCounter>();
        using var log = Log.Capture();

        _runtime.Pool.Despawn(stranger);
        _runtime.Step();

        Assert.False(stranger.IsLive());
        Assert.Equal(1, counter.Destroys);
        Assert.Contains("Despawn of 'Stranger', which no pool spawned: it is destroyed instead", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Despawn_Twice_PutsTheCopyBackOnce()
    {
        var o = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);

        _runtime.Pool.Despawn(o);
        // The second call must change nothing. If the copy were listed as free twice, two later
        // spawns could hand out the same object.
        _runtime.Pool.Despawn(o);

        Assert.Equal(1, _runtime.Pool.FreeCount(_template));
        Assert.Equal(1, o.GetComponent<PooledCounter>()!.Disables);
    }

    [Fact]
    public void Spawn_AfterTheDespawnedCopyWasDestroyed_MakesAFreshOne()
    {
        var o = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        _runtime.Pool.Despawn(o);
        // The copy is destroyed while it waits as free, so the pool still has it on record and
        // must notice at the next spawn that it is dead.
        o.Destroy();
        _runtime.Step();

        var fresh = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(o, fresh);
        Assert.True(fresh.IsLive());
        // The dead copy no longer counts, so only the fresh one is left.
        Assert.Equal(1, _runtime.Pool.Count);
    }

    [Fact]
    public void SpawnAndDespawn_OfAReusedCopy_AllocatesNothing()
    {
        var parent = new SceneObject("Parent");
        // Two rounds run before measuring, so that the first instantiation, the first reuse and
        // whatever they set up once stay out of the figure.
        var o = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity, parent);
        _runtime.Step();
        _runtime.Pool.Despawn(o);
        _runtime.Pool.Spawn(_template, Vector3.One, Quaternion.Identity, parent);
        _runtime.Pool.Despawn(o);

        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            var s = _runtime.Pool.Spawn(_template, new Vector3(i, 0, 0), Quaternion.Identity, parent);
            _runtime.Pool.Despawn(s);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two enables from the warm-up and 100 from the loop: every round reused this same copy.
        Assert.Equal(102, o.GetComponent<PooledCounter>()!.Enables);
    }

    [Fact]
    public void Reserve_ThenSpawningThatMany_InstantiatesNothingAndEachCopyRunsItsCallsWhenSpawned()
    {
        // Reserve returns how many copies it made, here all three because the pool was empty.
        Assert.Equal(3, _runtime.Pool.Reserve(_template, 3));
        Assert.Equal((3, 3), (_runtime.Pool.Count, _runtime.Pool.FreeCount(_template)));

        // ToList runs the three spawns now; the query alone would put them off until after the
        // count below is read.
        var spawned = Enumerable.Range(0, 3).Select(i => _runtime.Pool.Spawn(_template, new Vector3(i, 0, 0), Quaternion.Identity)).ToList();

        Assert.Equal(3, _runtime.Pool.Count);
        Assert.Equal(3, spawned.Distinct().Count());
        foreach (var o in spawned)
        {
            // Nothing ran while the copy waited in the reserve; spawning it creates and enables it once, as a new copy.
            var counter = o.GetComponent<PooledCounter>()!;
            Assert.Equal((1, 1, 0), (counter.Creates, counter.Enables, counter.Disables));
            Assert.Equal(1, o.Transform.Children[0].SceneObject.GetComponent<PooledCounter>()!.Creates);
            Assert.True(o.ActiveInHierarchy);
        }
        Assert.Equal(new Vector3(2, 0, 0), spawned[2].Transform.Position);

        // The reserve is used up, so a fourth spawn has to instantiate and the count grows to 4.
        _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(4, _runtime.Pool.Count);
    }

    [Fact]
    public void Reserve_CountsTheCopiesOutAndFree_AndMakesOnlyWhatIsMissing()
    {
        var out1 = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        _runtime.Pool.Despawn(out1);

        // One copy is out and one is free, so two are already held and a target of 2 makes none; a
        // target of 3 makes one, which joins the free copy.
        Assert.Equal(0, _runtime.Pool.Reserve(_template, 2));
        Assert.Equal(1, _runtime.Pool.Reserve(_template, 3));
        Assert.Equal((3, 2), (_runtime.Pool.Count, _runtime.Pool.FreeCount(_template)));
    }

    [Fact]
    public void Reserve_WithALimitPerCall_MakesAtMostThatManyUntilTheCountIsHeld()
    {
        // The target is the total held, not the number to add: with at most 2 per call, 5 is
        // reached as 2 + 2 + 1, and the fourth call finds nothing missing.
        Assert.Equal([2, 2, 1, 0], Enumerable.Range(0, 4).Select(_ => _runtime.Pool.Reserve(_template, 5, most: 2)));
        // A limit of 0 makes nothing, even though 4 copies are missing from the target of 9.
        Assert.Equal(0, _runtime.Pool.Reserve(_template, 9, most: 0));
        Assert.Equal((5, 5), (_runtime.Pool.Count, _runtime.Pool.FreeCount(_template)));
    }

    [Fact]
    public void Reserve_AfterTheReservedCopiesWereDestroyed_DropsThemAndHandsOutOnlyNewOnes()
    {
        _runtime.Pool.Reserve(_template, 2);
        var used = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        // Peek while the other copy is out, so that this is surely the one that was never spawned.
        var waiting = _runtime.Pool.PeekFree(_template)!;
        _runtime.Pool.Despawn(used);
        // Their scene goes: the copies are destroyed while they wait in the pool, one used, one never spawned.
        used.Destroy();
        waiting.Destroy();
        _runtime.Step();

        // Both held copies are dead and must not count towards the target; otherwise this would
        // return 0 and leave dead objects to be handed out.
        Assert.Equal(2, _runtime.Pool.Reserve(_template, 2));

        Assert.Equal((2, 2), (_runtime.Pool.Count, _runtime.Pool.FreeCount(_template)));
        var a = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        var b = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        // The first two spawns use up the new reserve and this one instantiates, which brings the
        // count to 3.
        var c = _runtime.Pool.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        Assert.All(new[] { a, b, c }, o => Assert.True(o.IsLive()));
        Assert.Equal(3, _runtime.Pool.Count);
    }
}
