/*
 * Tests how rigid bodies and colliders behave in a physics world that a runtime steps under a test
 * clock. The scene helpers, such as Ground, Block, Stack and Projectile, come from PhysicsScene
 * through the static using. A test builds objects, advances frames or game time, and then reads
 * transforms, recorded contact calls or raycasts. Raycasts show where physics has a collider and
 * transforms where the scene has it, so several tests compare the two. A moved transform is
 * followed by a step before the raycast, as the step is what carries the move over.
 */
using System.Numerics;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case. The objects are not handed this runtime, yet stepping it is
    /// what moves them.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stack4x4x4_Over10SecondsOfGameTime_StandsStillAndSleeps(bool workerThreads)
    {
        _runtime.PhysicsWorld.Threading = workerThreads ? PhysicsThreading.Workers : PhysicsThreading.Single;
        var groundCalls = Ground().SceneObject.AddComponent<PhysicsRecorder>();
        var blocks = Stack(4);
        var start = blocks.Select(b => b.Transform.Position).ToList();

        _runtime.RunFor(10);

        // Takes the block that moved farthest, so one slipping block among the 64 is enough to
        // fail.
        var drift = blocks.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Max();
        Assert.True(drift < 0.01f, $"a block moved {drift} units");
        Assert.All(blocks, b => Assert.True(b.IsSleeping, $"{b.Name} is still awake"));
        Assert.All(blocks, b => Assert.True(b.Speed < 0.01f));
        // Each of the 16 bottom blocks began one contact with the ground, and none ended.
        Assert.Equal(16, groundCalls.Count("begin"));
        // Sixteen calls could also come from one block touching twice and another not at all;
        // counting the distinct objects rules that out.
        Assert.Equal(16, groundCalls.Calls.Where(c => c.Call == "begin").Select(c => c.OtherObject).Distinct().Count());
        Assert.Equal(0, groundCalls.Count("end"));
    }

    [Fact]
    public void BodyFallingAsleep_LeavesItsTransformOnItsRestingPose()
    {
        Ground();
        var block = Block(new Vector3(0, 1.5f, 0));
        // The spin makes the block tumble before it settles, so its resting pose is not simply the
        // one it started with.
        block.AngularVelocity = new Vector3(3, 1, 2);
        var hits = new List<RaycastHit>();

        _runtime.RunFor(4);

        Assert.True(block.IsSleeping);
        var physics = _runtime.PhysicsWorld;
        // The ray starts 3 units above the block's centre and runs 5 down, through the block and
        // into the ground. The mask leaves the ground out, so a single hit is expected.
        var top = block.Transform.Position + Vector3.UnitY * 3f;
        physics.RaycastAll(top, -Vector3.UnitY, 5f, Layers.GetMask("block"), hits);
        var hit = Assert.Single(hits);
        // The ray meets the block where physics holds it, while Bounds follows the transform. If
        // the last pose before sleep were not written to the transform, the two heights would
        // differ.
        Assert.Equal(block.SceneObject.GetComponent<BoxCollider>()!.Bounds.Max.Y, hit.Point.Y, 1e-4f);
    }

    /// <summary>
    /// Steps are 1/60 s of game time. Sixty frames at a scale of 1/3 make 1/3 s, so 20 steps; at
    /// scale 0 no game time passes and no step runs.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(1f / 3f, 20)]
    [InlineData(0f, 0)]
    public void FixedSteps_FollowGameTime(float timeScale, int expectedSteps)
    {
        var falling = Block(new Vector3(0, 10, 0));
        _runtime.Time.TimeScale = timeScale;

        _runtime.StepFrames(60);

        Assert.Equal(expectedSteps, _runtime.PhysicsWorld.StepCount);
        // Free fall for the game time that passed, y = 10 - g t² / 2 (within the first step's start-up).
        var t = expectedSteps / 60f;
        // For 60 steps t is 1 and the height 10 - 4.905 = 5.095; for 20 steps it is 10 - 0.545 =
        // 9.455; for none it stays 10.
        Assert.Equal(10f - 9.81f * t * t / 2f, falling.Transform.Position.Y, 0.2f);
    }

    [Fact]
    public void TimeScaleZero_StopsMotion_AndResumingContinuesIt()
    {
        var moving = Projectile(Vector3.Zero, new Vector3(0, 0, 5));
        _runtime.StepFrames(30);
        var z = moving.Transform.Position.Z;
        _runtime.Time.TimeScale = 0f;

        _runtime.StepFrames(120);

        // Compared exactly: with no step run, nothing may touch the position.
        Assert.Equal(z, moving.Transform.Position.Z);
        _runtime.Time.TimeScale = 1f;
        _runtime.StepFrames(30);
        // 30 frames before the pause and 30 after make 1 s of motion at 5 units/s. The body would
        // fall short of 5 if the pause had cost it its velocity.
        Assert.Equal(5f, moving.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void LongFrame_RunsAtMostTheStepCap()
    {
        Block(new Vector3(0, 10, 0));
        var clock = (TestClock)_runtime.Clock;
        // Two seconds would need 120 steps of 1/60 s, far more than one frame is meant to run.
        clock.NextFrameLength = 2f;

        _runtime.Step();

        Assert.Equal(_runtime.PhysicsWorld.MaxStepsPerFrame, _runtime.PhysicsWorld.StepCount);
    }

    [Fact]
    public void NonFiniteVelocity_IsRefused_AndTheBodyKeepsItsOwn()
    {
        var block = Block(new Vector3(0, 10, 0));
        block.Velocity = new Vector3(1, 0, 0);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => block.Velocity = new Vector3(float.NaN, 0, 0));

        Assert.Contains("'block'", error.Message, StringComparison.Ordinal);
        // The setter has to refuse the value before it stores anything, since a NaN velocity would
        // turn each position computed from it into NaN.
        Assert.Equal(new Vector3(1, 0, 0), block.Velocity);
    }

    [Fact]
    public void NonFiniteAngularVelocity_OfABodyOutOfTheWorld_IsRefused_AndTheKeptValueStays()
    {
        var block = Block(new Vector3(0, 10, 0));
        // With the body disabled, the velocity is kept outside the simulation. The check for
        // finite values must hold on this route too, and the kept value must come back when the
        // body is enabled.
        block.Enabled = false;
        block.AngularVelocity = new Vector3(0, 2, 0);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => block.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0));

        Assert.Contains("AngularVelocity of the body on 'block'", error.Message, StringComparison.Ordinal);
        Assert.Equal(new Vector3(0, 2, 0), block.AngularVelocity);
        block.Enabled = true;
        Assert.Equal(new Vector3(0, 2, 0), block.AngularVelocity);
    }

    [Fact]
    public void KinematicChild_OfMovingParent_FollowsIt()
    {
        var muzzle = new SceneObject("Muzzle");
        var projectile = Projectile(Vector3.Zero, Vector3.Zero);
        projectile.IsKinematic = true;
        projectile.Transform.SetParent(muzzle.Transform, keepWorldPose: true);
        var hits = new List<RaycastHit>();
        // Brings the projectile into the world at the origin, so that what follows is a move and
        // not a first placement.
        _runtime.Step();

        for (var i = 0; i < 30; i++)
        {
            muzzle.Transform.Position += new Vector3(0.1f, 0, 0);
            _runtime.Step();
        }

        var physics = _runtime.PhysicsWorld;
        // The parent moved 30 × 0.1 = 3 units along x, so the ray at x = 3 must hit and the one at
        // x = 0 must find the old place empty.
        Assert.Equal(1, physics.RaycastAll(new Vector3(3, 5, 0), -Vector3.UnitY, 10, ~0, hits));
        Assert.Same(projectile.SceneObject, hits[0].SceneObject);
        Assert.Equal(0, physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, ~0, hits));
        // Following the parent must not write a pose back into the child: its local offset is
        // still exactly zero.
        Assert.Equal(Vector3.Zero, projectile.Transform.LocalPosition);
    }

    [Fact]
    public void KinematicBody_MovedIntoDynamicBlock_PushesIt()
    {
        Ground();
        var block = Block(new Vector3(0, 0.25f, 0));
        var pusher = Block(new Vector3(-2, 0.25f, 0), "pusher");
        pusher.IsKinematic = true;
        _runtime.StepFrames(10);

        for (var i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 take the pusher 3 units, from x = -2 to 1, in steps small enough
            // to meet the block rather than jump over it.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            _runtime.Step();
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 0.001f);
        // The blocks are half a unit wide, so with the pusher at 1 a block against its face has
        // its centre at 1.5; 0.1 is left as slack.
        Assert.True(block.Transform.Position.X > 1.4f, $"block at {block.Transform.Position}");
    }

    [Fact]
    public void StaticCollider_MovedByItsTransform_IsFoundWhereItIsNow()
    {
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        // Lets physics take the wall in at the origin first; otherwise the new position would
        // merely be its first one.
        _runtime.Step();
        wall.Transform.Position = new Vector3(5, 0, 0);
        _runtime.Step();

        var hits = new List<RaycastHit>();
        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(5, 5, 0), -Vector3.UnitY, 10, ~0, hits));
        // The ray starts at height 5 and meets the top of the unit box at 0.5, after 4.5 units.
        Assert.Equal(4.5f, hits[0].Distance, 0.01f);
        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, ~0, hits));
    }

    [Fact]
    public void DynamicBody_TeleportedByTheGame_ContinuesFromTheNewPose()
    {
        var block = Block(new Vector3(0, 10, 0));
        _runtime.StepFrames(10);

        block.Transform.Position = new Vector3(20, 50, 0);
        _runtime.Step();

        Assert.Equal(20f, block.Transform.Position.X, 0.001f);
        // After ten frames of falling, one more step takes the body down by about 0.03 units, so
        // it must still be just below 50.
        Assert.InRange(block.Transform.Position.Y, 49f, 50f);
    }

    [Fact]
    public void ChildCollider_JoinsItsParentsBody()
    {
        var groundCalls = Ground().SceneObject.AddComponent<PhysicsRecorder>();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 3, 0);
        var child = new SceneObject("Foot", body);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var foot = child.AddComponent<BoxCollider>();
        // The body has no collider of its own and is added after the child's, so it has to find
        // the foot below it in the hierarchy.
        var rb = body.AddComponent<Rigidbody>();
        var recorder = body.AddComponent<PhysicsRecorder>();

        _runtime.RunFor(3);

        Assert.Same(rb, foot.AttachedRigidbody);
        // The foot (1 unit tall, 1 below the body) rests on the ground: the body stands at 1.5.
        Assert.Equal(1.5f, body.Transform.Position.Y, 0.02f);
        // The recorder sits on the parent, so this also shows that contacts of a child collider
        // are reported to the object that carries the body.
        var begin = Assert.Single(recorder.Calls, c => c.Call == "begin");
        Assert.Equal("Ground", begin.OtherObject.Name);
        // The ground hears of the foot collider, and of the body's object as the other object.
        var toGround = Assert.Single(groundCalls.Calls, c => c.Call == "begin");
        Assert.Same(foot, toGround.Other);
        Assert.Same(body, toGround.OtherObject);
    }

    [Fact]
    public void RigidbodyAddedAfterItsCollider_TakesTheColliderOver()
    {
        var o = new SceneObject("Late");
        o.Transform.Position = new Vector3(0, 10, 0);
        var box = o.AddComponent<BoxCollider>();
        // The step lets the collider enter the world as a static one, which the rigidbody then has
        // to take over.
        _runtime.Step();
        Assert.Null(box.AttachedRigidbody);

        var rb = o.AddComponent<Rigidbody>();
        _runtime.StepFrames(30);

        Assert.Same(rb, box.AttachedRigidbody);
        Assert.True(o.Transform.Position.Y < 9f);
        // Static colliders count here as well, so a 1 means that the static entry was replaced and
        // not left beside the new body.
        Assert.Equal(1, _runtime.PhysicsWorld.BodyCount);
    }

    [Fact]
    public void DestroyedBody_LeavesTheWorld_AndItsContactsEnd()
    {
        Ground();
        var below = Block(new Vector3(0, 0.25f, 0), "below");
        var above = Block(new Vector3(0, 0.75f, 0), "above");
        var recorder = below.SceneObject.AddComponent<PhysicsRecorder>();
        _runtime.StepFrames(30);
        // Filtered by the other object, because the lower block also touches the ground.
        Assert.Equal(1, recorder.Calls.Count(c => c.Call == "begin" && c.OtherObject == above.SceneObject));

        above.SceneObject.Destroy();
        _runtime.Step();

        // The end of the contact is reported in the step after the destruction, and must still
        // name the destroyed object.
        Assert.Equal(1, recorder.Calls.Count(c => c.Call == "end" && c.OtherObject == above.SceneObject));
        // The ground and the lower block are left.
        Assert.Equal(2, _runtime.PhysicsWorld.BodyCount);
    }

    [Fact]
    public void DestroyedRigidbody_AloneLeavesItsColliderStatic()
    {
        var block = Block(new Vector3(0, 10, 0));
        var box = block.SceneObject.GetComponent<BoxCollider>()!;
        _runtime.StepFrames(10);

        // Falling, it leaves before the next step: that step does not move it.
        var y = block.Transform.Position.Y;
        block.Destroy();
        _runtime.Step();
        Assert.Equal(y, block.Transform.Position.Y);
        _runtime.StepFrames(10);

        Assert.Null(box.AttachedRigidbody);
        Assert.True(box.IsInWorld);
        // The box stays in the world at the height where it lost its body: a static collider does
        // not fall.
        Assert.Equal(y, block.Transform.Position.Y);
    }

    [Fact]
    public void SphereFallingFasterThanItsSizePerStep_StopsOnAThinPlate()
    {
        // Dropped from 190 units, a 0.1-unit sphere meets the 0.02-unit plate at about 60 units/s, a unit per
        // step: only the continuous collision the world switches on once it is that fast keeps it from passing.
        var plate = new SceneObject("Plate");
        // The unit box becomes 0.02 thick, so the plate's top is at 0.01 and a sphere at rest on
        // it has its centre at about 0.11.
        plate.Transform.LocalScale = new Vector3(4, 0.02f, 4);
        plate.AddComponent<BoxCollider>();
        var sphere = new SceneObject("Sphere");
        sphere.Transform.Position = new Vector3(0, 190, 0);
        sphere.AddComponent<SphereCollider>().Radius = 0.1f;
        sphere.AddComponent<Rigidbody>().Mass = 0.25f;

        // The fall from 190 units takes about 6.2 s; the rest is for settling.
        _runtime.RunFor(8);

        Assert.InRange(sphere.Transform.Position.Y, 0.05f, 0.5f);
    }

    [Fact]
    public void DeactivatedObject_LeavesTheWorld_AndComesBackWhenActivated()
    {
        var block = Block(new Vector3(0, 10, 0));
        _runtime.StepFrames(10);
        block.SceneObject.SetActive(false);
        // Read without a step in between: deactivating takes the body out at once.
        Assert.Equal(0, _runtime.PhysicsWorld.BodyCount);
        var y = block.Transform.Position.Y;

        _runtime.StepFrames(10);
        Assert.Equal(y, block.Transform.Position.Y);

        block.SceneObject.SetActive(true);
        _runtime.StepFrames(10);
        Assert.Equal(1, _runtime.PhysicsWorld.BodyCount);
        Assert.True(block.Transform.Position.Y < y);
    }

    [Fact]
    public void BodyDespawnedInFlight_StartsStillWhenSpawnedAgain()
    {
        var projectile = Projectile(Vector3.Zero, new Vector3(0, 0, 20));
        _runtime.StepFrames(10);
        projectile.SceneObject.SetActive(false);

        projectile.Transform.Position = Vector3.Zero;
        projectile.SceneObject.SetActive(true);
        _runtime.StepFrames(10);

        // Putting an object back into use must not bring back the 20 units/s it had when it was
        // taken out. A leftover velocity would also show in the position after ten frames.
        Assert.Equal(Vector3.Zero, projectile.Velocity);
        Assert.Equal(Vector3.Zero, projectile.Transform.Position);
    }

    /// <summary>
    /// Bounds is read without a step, so it has to come from the transform and the collider's own
    /// settings.
    /// </summary>
    [Fact]
    public void Bounds_OfRotatedScaledBox_AreTheWorldBox()
    {
        var o = new SceneObject("Box");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0.5f, 0, 0);

        var bounds = box.Bounds;

        // Scaled 2 × 1 × 1 and turned a quarter about y: 1 wide in x, 2 deep in z; the centre offset goes along z.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), bounds.Extents, new Vector3EqualityComparer(1e-4f));
        // The offset of 0.5 is scaled to 1 along local x. A yaw of 90 degrees turns that axis to
        // -z, so the centre goes from z = 3 to 2.
        Assert.Equal(new Vector3(1f, 2f, 2f), bounds.Center, new Vector3EqualityComparer(1e-4f));
        Assert.Equal(new Vector3(1f, 1f, 2f), bounds.Size, new Vector3EqualityComparer(1e-4f));
    }

    [Fact]
    public void ScaledProjectile_GrowingIn_IsRebuiltToItsScale()
    {
        var p = Projectile(Vector3.Zero, Vector3.Zero);
        p.IsKinematic = true;
        // At scale zero the shape has no extent, so the ray 0.05 beside its centre must miss.
        p.Transform.LocalScale = Vector3.Zero;
        _runtime.Step();
        var hits = new List<RaycastHit>();
        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(new Vector3(0.05f, 5, 0), -Vector3.UnitY, 10, ~0, hits));

        p.Transform.LocalScale = Vector3.One;
        // The ray hits only if this step rebuilds the shape at its new size; moving the body would
        // not be enough.
        _runtime.Step();

        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(0.05f, 5, 0), -Vector3.UnitY, 10, ~0, hits));
    }

    /// <summary>
    /// These strings both name the cases and choose the setup and the move below, by prefix and in
    /// the switch. A reworded or new one that matches no label falls into the default branch, which
    /// re-parents the box.
    /// </summary>
    public static TheoryData<string> Moves =>
    [
        "static box moved by its parent",
        "static box moved by its grandparent",
        "sleeping block moved by its parent",
        "box re-parented, then its new parent moved",
    ];

    [Theory]
    [MemberData(nameof(Moves))]
    public void TransformMovedThroughItsParents_IsTakenOverByPhysicsBeforeTheNextStep(string move)
    {
        // Far-off colliders, so the broad phase tests each box's own bounds.
        new SceneObject("Far").AddComponent<BoxCollider>().Transform.Position = new Vector3(40, 0, 40);
        var grandparent = new SceneObject("Grandparent");
        var parent = new SceneObject("Parent", grandparent);
        var other = new SceneObject("Other");
        SceneObject box;
        if (move.StartsWith("sleeping", StringComparison.Ordinal))
        {
            var ground = new SceneObject("Floor", parent) { Tag = "Ground" };
            // A unit-high floor centred at -0.5 has its top at 0, so the block placed at half its
            // size starts out resting on it.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(4, 1, 4);
            ground.AddComponent<BoxCollider>();
            box = Block(new Vector3(0, BlockSize / 2f, 0), parent: parent).SceneObject;
            // The block must be asleep before the move, as the case is about a body the simulation
            // no longer works on.
            _runtime.RunFor(3);
            Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        }
        else
        {
            box = new SceneObject("Box", move.StartsWith("box re-parented", StringComparison.Ordinal) ? grandparent : parent);
            box.AddComponent<BoxCollider>();
            _runtime.StepFrames(2);
        }

        switch (move)
        {
            case "static box moved by its parent":
            case "sleeping block moved by its parent":
                parent.Transform.Position = new Vector3(10, 0, 0);
                break;
            case "static box moved by its grandparent":
                grandparent.Transform.Position = new Vector3(10, 0, 0);
                break;
            default:
                // The box keeps its local pose, zero, and both parents are at the origin, so it
                // does not move yet.
                box.Transform.SetParent(other.Transform, keepWorldPose: false);
                _runtime.Step();
                // The former ancestor goes the opposite way: a box still tied to it would end at x
                // = -10 instead of 10.
                grandparent.Transform.Position = new Vector3(-10, 0, 0);
                other.Transform.Position = new Vector3(10, 0, 0);
                break;
        }
        _runtime.Step();

        var hits = new List<RaycastHit>();
        // The mask is the box's own layer. In the sleeping case the floor has moved along under
        // the ray and must not count as a second hit.
        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(10, 5, 0), -Vector3.UnitY, 10, 1 << box.Layer, hits));
        Assert.Same(box, hits[0].Collider.SceneObject);
        // Nothing may be left at the old place, such as a stale entry in the broad phase.
        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, 1 << box.Layer, hits));
    }
}


/// <summary>
/// Lets Assert.Equal accept vectors up to the tolerance apart, measured as a distance and not per
/// component. A NaN in either vector makes them unequal.
/// </summary>
internal sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
    /// what guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
