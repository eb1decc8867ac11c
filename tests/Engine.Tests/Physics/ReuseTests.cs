/*
 * Checks that bodies and shapes survive deactivation, reactivation and resizing without carrying
 * old state along. The tests hold on to the Jitter body or shape, change the object, and then
 * assert two things: the same Jitter object is still in use, and contacts, rays, mass and movement
 * follow the new state. Changes made through a transform are followed by a step before they are
 * checked, while some collider changes are tested by a raycast straight away.
 */
using System.Numerics;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

/// <summary>Bodies and shapes kept across a disable and enable (a pooled object) behave as new ones.</summary>
public sealed class ReuseTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Body_DeactivatedAndActivatedAgain_KeepsItsJitterBody_AndFallsLikeANewOne()
    {
        Ground();
        var reused = Block(new Vector3(3, 0.25f, 0));
        // Gives the body motion and a ground contact to lose, so that state left over from its
        // first life would show in the comparison below.
        reused.Velocity = new Vector3(0, 0, 4);
        _runtime.RunFor(0.5);
        var jitterBody = reused.Body!.Body;

        // The pose is changed while the object is inactive, so activation has to put the kept body
        // at the new place.
        reused.SceneObject.SetActive(false);
        reused.Transform.Position = new Vector3(3, 2, 0);
        reused.Transform.Rotation = Quaternion.Identity;
        reused.SceneObject.SetActive(true);
        // The mirror position at the same height and z, so both blocks should fall and land alike.
        var fresh = Block(new Vector3(-3, 2, 0));

        Assert.Same(jitterBody, reused.Body!.Body);
        Assert.Equal(Vector3.Zero, reused.Velocity);
        Assert.Equal(fresh.IsSleeping, reused.IsSleeping);
        // Four seconds cover the fall, the landing and the rest after it. Sleep is compared in
        // each frame, so the reused body must not doze off earlier than the new one.
        for (var frame = 0; frame < 240; frame++)
        {
            _runtime.Step();
            Assert.Equal(fresh.Transform.Position.Y, reused.Transform.Position.Y, 1e-3f);
            Assert.Equal(fresh.Transform.Position.Z, reused.Transform.Position.Z, 1e-3f);
            Assert.Equal(fresh.IsSleeping, reused.IsSleeping);
        }
        Assert.Equal(0.25f, reused.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Body_WhileDeactivated_IsInNoRaycastAndStopsNothing()
    {
        Ground();
        var parked = Block(new Vector3(0, 0.25f, 0));
        var parkedCalls = parked.SceneObject.AddComponent<PhysicsRecorder>();
        _runtime.RunFor(0.5);
        parked.SceneObject.SetActive(false);
        var hits = new List<RaycastHit>();

        // Starts exactly where it would rest on the parked block, whose top is at 0.5. If the
        // inactive body still held it up, it would stay at 0.75 instead of reaching 0.25.
        var falling = Block(new Vector3(0, 0.75f, 0));
        var fallingCalls = falling.SceneObject.AddComponent<PhysicsRecorder>();
        _runtime.RunFor(1);

        // The mask leaves the ground out, so a count of 1 means that the falling block was met and
        // the parked one was not.
        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 3, 0), -Vector3.UnitY, 5, Layers.GetMask("block"), hits));
        Assert.Same(falling.SceneObject, hits[0].Collider.SceneObject);
        // The falling block lands on the ground where the parked one stood, touching nothing else.
        Assert.Equal(0.25f, falling.Transform.Position.Y, 0.02f);
        Assert.All(fallingCalls.Calls, c => Assert.Equal("Ground", c.OtherObject.Name));
        Assert.DoesNotContain(parkedCalls.Calls, c => c.OtherObject == falling.SceneObject);
    }

    [Fact]
    public void Body_DestroyedWhileDeactivated_LeavesTheJitterWorld()
    {
        var block = Block(new Vector3(0, 2, 0));
        _runtime.Step();
        var jitterBodies = _runtime.PhysicsWorld.JitterWorld.RigidBodies.Count;
        block.SceneObject.SetActive(false);
        _runtime.Step();
        // Deactivating keeps the body in Jitter's world, ready for the next activation; the step
        // before gives a removal the chance to show.
        Assert.Equal(jitterBodies, _runtime.PhysicsWorld.JitterWorld.RigidBodies.Count);

        block.SceneObject.Destroy();
        _runtime.Step();

        // Destroying the object has to give up the kept body even though it is inactive at that
        // moment.
        Assert.Equal(jitterBodies - 1, _runtime.PhysicsWorld.JitterWorld.RigidBodies.Count);
    }

    public static TheoryData<string> Resizes => ["collider size", "object scale"];

    /// <summary>
    /// Both rows end at the same world size: 1.2 times the scale of 0.5, or a unit box scaled to
    /// 0.6, is 0.6 wide. The height stays 0.5, so the block keeps standing at y = 0.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Resizes))]
    public void Collider_ResizedWhileTouching_KeepsItsShape_AndItsContactEndsAndBeginsAgain(string resize)
    {
        Ground();
        var block = Block(new Vector3(0, 0.25f, 0));
        var collider = block.SceneObject.GetComponent<BoxCollider>()!;
        var calls = block.SceneObject.AddComponent<PhysicsRecorder>();
        _runtime.RunFor(0.5);
        Assert.Equal(1, calls.Count("begin"));
        var shape = collider.Shape;

        if (resize == "collider size")
            collider.Size = new Vector3(1.2f, 1f, 1.2f);
        else
            block.Transform.LocalScale = new Vector3(0.6f, BlockSize, 0.6f);
        _runtime.StepFrames(3);

        Assert.Same(shape, collider.Shape);
        Assert.Equal(0.6f, collider.Bounds.Size.X, 1e-4f);
        // The block has not left the ground, yet the resize closes the old contact and opens a new
        // one: one end, and a second begin.
        Assert.Equal(1, calls.Count("end"));
        Assert.Equal(2, calls.Count("begin"));
        Assert.Equal(0.25f, block.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// The names select the cases of the switch below. The off-centre child is handled by its
    /// default branch, so a name added here without a case would silently run that one.
    /// </summary>
    public static TheoryData<string> ScaledWithoutContacts =>
        ["growing kinematic projectile", "resting static box", "off-centre child of a body", "child collider scaled on its own"];

    [Theory]
    [MemberData(nameof(ScaledWithoutContacts))]
    public void Collider_ScaledWhileTouchingNothing_IsResizedOnItsBody_AndRaysMeetItsNewSize(string shape)
    {
        // A second collider far off, so the broad phase tests the scaled one's own bounds before its shape.
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(30, 0, 30);
        far.AddComponent<BoxCollider>();
        Collider collider;
        Transform scaled;
        Vector3 rayFrom;
        float expectedTop;
        switch (shape)
        {
            // The radius grows from 0.05 to 0.1, so a ray at x = 0.06 misses first and then meets
            // the sphere at the height sqrt(0.1² - 0.06²) = 0.08.
            case "growing kinematic projectile":
                var p = Projectile(Vector3.Zero, Vector3.Zero);
                p.IsKinematic = true;
                p.Transform.LocalScale = new Vector3(0.5f);
                collider = p.SceneObject.GetComponent<SphereCollider>()!;
                scaled = p.Transform;
                rayFrom = new Vector3(0.06f, 5, 0);
                expectedTop = 0.08f;
                break;
            // The half width grows from 0.25 to 0.5, so the ray at 0.45 passes outside the old box
            // and meets the top of the new one.
            case "resting static box":
                var box = new SceneObject("Box");
                box.Transform.LocalScale = new Vector3(0.5f);
                collider = box.AddComponent<BoxCollider>();
                scaled = box.Transform;
                rayFrom = new Vector3(0.45f, 5, 0.45f);
                expectedTop = 0.5f;
                break;
            case "child collider scaled on its own":
                var owner = new SceneObject("Body");
                owner.Transform.Position = new Vector3(0, 5, 0);
                // Kinematic, so it does not fall and the expected top stays 5 + 0.5.
                owner.AddComponent<Rigidbody>().IsKinematic = true;
                var part = new SceneObject("Part", owner);
                part.Transform.LocalPosition = new Vector3(2, 0, 0);
                part.Transform.LocalScale = new Vector3(0.5f);
                collider = part.AddComponent<BoxCollider>();
                scaled = part.Transform;
                // The part spans x from 1.75 to 2.25 at first and from 1.5 to 2.5 after scaling,
                // so 2.45 lies inside the new size alone.
                rayFrom = new Vector3(2.45f, 10, 0.45f);
                expectedTop = 5.5f;
                break;
            default:
                // The body's object doubles in size: its child's box moves from 1 to 2 off its centre and grows to 1.
                var parent = new SceneObject("Body");
                parent.Transform.Position = new Vector3(0, 5, 0);
                parent.Transform.LocalScale = new Vector3(0.5f);
                var rb = parent.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                var child = new SceneObject("Part", parent);
                child.Transform.LocalPosition = new Vector3(2, 0, 0);
                collider = child.AddComponent<BoxCollider>();
                scaled = parent.Transform;
                rayFrom = new Vector3(2.45f, 10, 0.45f);
                expectedTop = 5.5f;
                break;
        }
        _runtime.StepFrames(2);
        // Rays near the new edges, outside the old size: the broad phase must hold the new bounds.
        var hits = new List<RaycastHit>();
        // Establishes that the ray misses the old size, without which the hit further down would
        // prove nothing.
        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(rayFrom, -Vector3.UnitY, 20, ~0, hits));
        var shapeBefore = collider.Shape;
        var jitterBody = shapeBefore!.RigidBody;

        scaled.LocalScale = Vector3.One;
        _runtime.Step();

        Assert.Same(shapeBefore, collider.Shape);
        // The resized shape must also stay attached to the body it had, not be moved to another.
        Assert.Same(jitterBody, collider.Shape!.RigidBody);
        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(rayFrom, -Vector3.UnitY, 20, ~0, hits));
        Assert.Equal(expectedTop, hits[0].Point.Y, 1e-3f);
    }

    [Fact]
    public void Block_ScaledWhileFalling_KeepsItsMass_AndLandsAtItsNewSize()
    {
        Ground();
        var block = Block(new Vector3(0, 3f, 0));
        block.Transform.LocalScale = new Vector3(1f);
        _runtime.StepFrames(10);

        // Halves each side in mid-air, ten frames into the fall. The volume drops to an eighth,
        // and the mass of 1 must not follow it.
        block.Transform.LocalScale = new Vector3(BlockSize);
        _runtime.RunFor(2);

        Assert.Equal(1f, block.Mass);
        // Read from Jitter's body as well, since that is the mass the simulation works with.
        Assert.Equal(1f, block.Body!.Body.Mass, 1e-4f);
        Assert.Equal(BlockSize / 2f, block.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void OffCentreCollider_ResizedAndMovedAfterARespawn_IsHitWhereItNowIs()
    {
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Center = new Vector3(1, 0, 0);
        var hits = new List<RaycastHit>();
        // Height of the box's top at x, or NaN unless the ray finds exactly one hit, so a missing
        // or doubled box fails the comparisons.
        float TopAt(float x) =>
            _runtime.PhysicsWorld.RaycastAll(new Vector3(x, 5, 0), -Vector3.UnitY, 10, ~0, hits) == 1 ? hits[0].Point.Y : float.NaN;
        Assert.Equal(0.5f, TopAt(1f), 1e-4f);

        // Half of the new height is 1.5. No step runs in this test, so the raycast has to see the
        // new size at once.
        box.Size = new Vector3(1, 3, 1);
        Assert.Equal(1.5f, TopAt(1f), 1e-4f);

        box.SceneObject.SetActive(false);
        // Moved while inactive: afterwards the box spans x from -1.5 to -0.5, so it must be found
        // at -1 and no longer at 1.
        box.Center = new Vector3(-1, 0, 0);
        box.SceneObject.SetActive(true);
        Assert.Equal(1.5f, TopAt(-1f), 1e-4f);
        Assert.True(float.IsNaN(TopAt(1f)), "the box is still hit where it stood");
    }

    [Fact]
    public void Collider_GrownFromZeroAfterARespawn_IsHitByRaysAtItsNewSize()
    {
        var p = Projectile(Vector3.Zero, Vector3.Zero);
        p.IsKinematic = true;
        var hits = new List<RaycastHit>();
        _runtime.Step();
        p.SceneObject.SetActive(false);
        // Set while inactive, so the object returns with a sphere of no size, which the ray at x =
        // 0.05 has to miss.
        p.Transform.LocalScale = Vector3.Zero;
        p.SceneObject.SetActive(true);
        _runtime.Step();
        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(new Vector3(0.05f, 5, 0), -Vector3.UnitY, 10, ~0, hits));

        // Back to a radius of 0.1, which reaches past the ray. No factor applied to a size of zero
        // gives this, so the new size has to come from the collider's own radius and scale.
        p.Transform.LocalScale = Vector3.One;
        _runtime.Step();

        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(0.05f, 5, 0), -Vector3.UnitY, 10, ~0, hits));
    }
}
