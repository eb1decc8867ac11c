using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Regression;

/// <summary>
/// Deactivating an object with a body and a collider (a pooled projectile's despawn) used to leave its
/// collider in the world's collider list with no body: the body's removal detached it, and the removal
/// of a detached collider did nothing. Each respawn then added it once more, so the list grew by one per
/// shot over a long session (thousands of entries after ten levels, swept every frame), and a collider
/// destroyed while detached was never dropped.
/// </summary>
public sealed class DespawnedBodyCollidersLeftInTheWorldTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    /// <summary>The body before the collider, as in the projectile template: the body's disable call runs first.</summary>
    private static Rigidbody Projectile()
    {
        var o = new SceneObject("Projectile");
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        return rb;
    }

    [Fact]
    public void DespawnAndRespawn_ManyTimes_KeepsOneColliderAndOneBody()
    {
        var projectile = Projectile();
        _runtime.Step();
        for (var i = 0; i < 50; i++)
        {
            projectile.SceneObject.SetActive(false);
            _runtime.Step();
            Assert.Equal((0, 0), (_runtime.PhysicsWorld.ColliderCount, _runtime.PhysicsWorld.BodyCount));
            projectile.SceneObject.SetActive(true);
            _runtime.Step();
        }
        Assert.Equal((1, 1), (_runtime.PhysicsWorld.ColliderCount, _runtime.PhysicsWorld.BodyCount));
    }

    [Fact]
    public void DespawnedThenDestroyed_LeavesNothingInTheWorld()
    {
        var projectile = Projectile();
        _runtime.Step();
        projectile.SceneObject.SetActive(false);
        _runtime.Step();
        projectile.SceneObject.Destroy();
        _runtime.StepFrames(2);
        Assert.Equal((0, 0), (_runtime.PhysicsWorld.ColliderCount, _runtime.PhysicsWorld.BodyCount));
    }
}
