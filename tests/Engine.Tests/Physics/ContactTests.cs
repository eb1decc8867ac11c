/*
 * Runs small physics scenes through a Runtime and checks which contact begin, stay and end calls
 * arrive, on which side and how often, along with collider switching and layer collision rules. A
 * test builds its objects with the PhysicsScene builders, adds PhysicsRecorder or a private probe
 * component, steps the runtime and then reads the recorded calls and positions. The objects are
 * not handed to the runtime by the tests, yet its world simulates them, so the runtime has to
 * exist before they are created. Recorders hear whatever their object touches, the ground
 * included, which is why many assertions filter by the other object.
 */
using System.Numerics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so an InlineData row also starts with a
    /// world of its own and no leftover bodies.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    /// <summary>Overrides no physics hook itself: its base's begin is the one it has.</summary>
    private sealed class BeginsOfABase : BeginCounter
    {
    }

    /// <summary>
    /// Left unsealed so that BeginsOfABase can inherit the override: the hook has to be found on a
    /// base type, not just on the component's own type.
    /// </summary>
    private class BeginCounter : Component
    {
        public int Begins;

        protected internal override void OnContactBegin(in Contact contact) => Begins++;
    }

    [Fact]
    public void ContactStays_WithAListenerAddedToATouchingBlock_ReachItFromTheNextStep()
    {
        Ground();
        // The bottom face starts at 0.26 - 0.25 = 0.01 above the ground, so the block has to fall
        // a little and lands within the six frames below.
        var block = Block(new Vector3(0, 0.26f, 0));
        var begins = block.SceneObject.AddComponent<BeginsOfABase>();
        // Landed, and not yet asleep (a sleeping pair makes no stays).
        _runtime.StepFrames(6);
        Assert.Equal(1, begins.Begins);
        Assert.False(block.IsSleeping);

        // Joins after the begin was delivered, to a block whose other listener overrides begin
        // alone. The touching pair must therefore start reporting stays for a listener it did not
        // have when it formed.
        var calls = block.SceneObject.AddComponent<PhysicsRecorder>();
        _runtime.Step();

        // Comparing the whole sequence also rules out a begin repeated for the late listener.
        Assert.Equal(["stay"], calls.Calls.Select(c => c.Call));
        Assert.Equal("Ground", calls.Calls[0].OtherObject.Name);
    }

    [Fact]
    public void AwakeBody_ScaledUpToReachABlock_TouchesItInTheNextStep()
    {
        Ground();
        // The block's near face is at x = 1.2 - 0.25 = 0.95, out of reach of the pusher, whose
        // half width of 0.25 ends at x = 0.25.
        var block = Block(new Vector3(1.2f, 0.25f, 0));
        var calls = block.SceneObject.AddComponent<PhysicsRecorder>();
        var pusher = new SceneObject("Pusher");
        pusher.Transform.Position = new Vector3(0, 0.25f, 0);
        pusher.Transform.LocalScale = new Vector3(0.5f);
        pusher.AddComponent<BoxCollider>();
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        // Kept moving a little, so its body is awake.
        for (var i = 0; i < 10; i++)
        {
            // Ten of these add up to 0.01 units along z, so the pusher stays lined up with the
            // block.
            pusher.Transform.Position += new Vector3(0, 0, 0.001f);
            _runtime.Step();
        }
        Assert.DoesNotContain(calls.Calls, c => c.OtherObject == pusher);

        // The half width grows to 1, so the pusher reaches x = 1.0 and overlaps the block by 0.05.
        // The position is left alone: the new scale by itself has to produce the contact.
        pusher.Transform.LocalScale = new Vector3(2f, 0.5f, 0.5f);
        _runtime.Step();

        Assert.Single(calls.Calls, c => c.Call == "begin" && c.OtherObject == pusher);
    }

    [Theory]
    [InlineData("velocity, then collider off and on")]
    [InlineData("kinematic released, then velocity")]
    public void Body_FiredFromRestFasterThanItsSizePerStep_IsContinuousFromItsFirstStep(string launch)
    {
        // At 600 units/s the projectile covers 10 units in its first step: without continuous collision it
        // passes the block 5 units ahead of it.
        Ground();
        var block = Block(new Vector3(0, 0.25f, 5));
        // Hovers without gravity, its lowest point at 0.25 - 0.1 = 0.15 above the ground, so it
        // can fall asleep and has recorded no contact before the launch.
        var projectile = Projectile(new Vector3(0, 0.25f, 0), Vector3.Zero);
        var calls = projectile.SceneObject.AddComponent<PhysicsRecorder>();
        var collider = projectile.SceneObject.GetComponent<SphereCollider>()!;
        if (launch.StartsWith("kinematic", StringComparison.Ordinal))
            projectile.IsKinematic = true;
        // Asleep, so the body is out of the world's active set when it is fired.
        _runtime.RunFor(3);
        Assert.True(projectile.IsSleeping);

        if (launch.StartsWith("kinematic", StringComparison.Ordinal))
        {
            // Released first, so the velocity is given to a body that is dynamic again.
            projectile.IsKinematic = false;
            projectile.Velocity = new Vector3(0, 0, 600);
        }
        else
        {
            projectile.Velocity = new Vector3(0, 0, 600);
            // The collider leaves and returns between two steps, with the speed already set: the
            // body has to come out of this still continuous.
            collider.Enabled = false;
            collider.Enabled = true;
        }
        _runtime.Step();

        // One step has run since the launch, so a hit found a step later would fail here.
        Assert.Equal(1, calls.Count("begin"));
        Assert.Same(block.SceneObject, calls.Calls.Single(c => c.Call == "begin").OtherObject);
    }

    /// <summary>
    /// At 60 steps a second these speeds cover about 0.33, 1.67 and 6.67 units per step. Block and
    /// sphere together are 0.7 deep along z, so the two faster shots could step right over the
    /// block if overlaps were tested at the end positions alone.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]
    [InlineData(400f)]
    public void Projectile_FiredAtABlock_HitsIt_AndContactBeginFiresOncePerSide(float speed)
    {
        Ground();
        var block = Block(new Vector3(0, 0.25f, 10));
        var blockCalls = block.SceneObject.AddComponent<PhysicsRecorder>();
        // Lets the block settle first. Its recorder then already holds the ground's begin, so the
        // check on the block's side filters by the Projectile tag.
        _runtime.StepFrames(5);
        var projectile = Projectile(new Vector3(0, 0.25f, 0), new Vector3(0, 0, speed));
        var projectileCalls = projectile.SceneObject.AddComponent<PhysicsRecorder>();
        var zAtHit = float.NaN;
        // Stops after the step that delivered the begin, which leaves zAtHit at the position of
        // that step. The slowest shot has 9.65 units to go and needs about 29 of the 60 frames.
        for (var frame = 0; frame < 60 && projectileCalls.Count("begin") == 0; frame++)
        {
            _runtime.Step();
            zAtHit = projectile.Transform.Position.Z;
        }

        // A tenth of a second after the hit (the block, pushed away, may later be caught up with and touched again).
        _runtime.StepFrames(6);

        var toProjectile = Assert.Single(projectileCalls.Calls, c => c.Call == "begin");
        // Own is filled in step with Calls, so the index of the begin also finds the collider on
        // the projectile's side.
        Assert.Same(projectile.SceneObject.GetComponent<SphereCollider>(), projectileCalls.Own[projectileCalls.Calls.IndexOf(toProjectile)]);
        Assert.Same(block.SceneObject, toProjectile.OtherObject);
        Assert.Same(block.SceneObject.GetComponent<BoxCollider>(), toProjectile.Other);
        var toBlock = Assert.Single(blockCalls.Calls, c => c.Call == "begin" && c.Other.SceneObject.CompareTag("Projectile"));
        Assert.Same(projectile.SceneObject, toBlock.OtherObject);
        Assert.Equal("Projectile", toBlock.Other.SceneObject.Name);
        // It hit the block's near face (at z = 9.75) instead of passing through, and pushed the block on.
        Assert.InRange(zAtHit, 9f, 9.9f);
        Assert.True(block.Transform.Position.Z > 10.01f, $"the block was not pushed: {block.Transform.Position}");
    }

    [Fact]
    public void Projectile_GrownOnAMovingMuzzle_ThenLaunched_HitsTheBlockInFrontOfTheMuzzle()
    {
        Ground();
        var block = Block(new Vector3(2, 0.25f, 6));
        var blockCalls = block.SceneObject.AddComponent<PhysicsRecorder>();
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.Position = new Vector3(0, 0.25f, 0);
        var projectile = Projectile(muzzle.Transform.Position, Vector3.Zero);
        var collider = projectile.SceneObject.GetComponent<SphereCollider>()!;
        // Starts at zero size, so the collider has to be resized from nothing in the loop below.
        // At i = 12 the scale is 1 and the radius 0.1.
        projectile.Transform.LocalScale = Vector3.Zero;
        projectile.Transform.SetParent(muzzle.Transform, keepWorldPose: true);
        projectile.IsKinematic = true;

        // Growing in for 0.2 s while the runner carries the muzzle 2 units to the side.
        for (var i = 1; i <= 12; i++)
        {
            // Twelve moves of 2/12 carry the muzzle from x = 0 to x = 2, in line with the block.
            muzzle.Transform.Position += new Vector3(2f / 12f, 0, 0);
            projectile.Transform.LocalScale = new Vector3(i / 12f);
            _runtime.Step();
        }
        // Leaves the muzzle with its world position kept, so the shot starts at x = 2.
        projectile.Transform.SetParent(null, keepWorldPose: true);
        projectile.Mass = 0.25f;
        projectile.AngularVelocity = Vector3.Zero;
        projectile.IsKinematic = false;
        projectile.Velocity = projectile.Transform.Forward * 20f;
        // Three frames at 20 units/s cover 1 unit, well short of the block's near face at z =
        // 5.75. The collider is back before the hit, and the 0.4 s after that are enough for
        // another 8 units.
        collider.Enabled = false;
        _runtime.StepFrames(3);
        collider.Enabled = true;
        _runtime.RunFor(0.4);

        var hit = Assert.Single(blockCalls.Calls, c => c.Call == "begin" && c.OtherObject == projectile.SceneObject);
        Assert.Same(collider, hit.Other);
        // The sideways motion of the carried projectile must not be left in its velocity after the
        // launch.
        Assert.Equal(2f, projectile.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void RestingContact_StaysUntilSleep_ThenEndsWhenPulledApart()
    {
        Ground();
        var block = Block(new Vector3(0, 0.25f, 0));
        var calls = block.SceneObject.AddComponent<PhysicsRecorder>();

        _runtime.RunFor(3);

        Assert.Equal(1, calls.Count("begin"));
        Assert.True(calls.Count("stay") > 10);
        Assert.True(block.IsSleeping);
        // The count is taken once the block sleeps: ten more frames must add no stay, although the
        // block still rests on the ground.
        var stays = calls.Count("stay");
        _runtime.StepFrames(10);
        Assert.Equal(stays, calls.Count("stay"));

        // Moves a sleeping body through its transform, which must still end the contact. Five
        // frames are too short to fall back from y = 5, so no second contact mixes in.
        block.Transform.Position = new Vector3(0, 5, 0);
        _runtime.StepFrames(5);
        var end = Assert.Single(calls.Calls, c => c.Call == "end");
        Assert.Equal("Ground", end.OtherObject.Name);
    }

    [Fact]
    public void BlockWithDisabledCollider_FallsThroughTheGround_AndItsContactEnds()
    {
        var ground = Ground();
        // Listens on the ground, the side whose own collider stays enabled throughout.
        var groundCalls = ground.SceneObject.AddComponent<PhysicsRecorder>();
        var block = Block(new Vector3(0, 0.25f, 0));
        _runtime.RunFor(1);
        Assert.Equal(0.25f, block.Transform.Position.Y, 0.01f);

        block.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
        _runtime.RunFor(1);

        Assert.True(block.Transform.Position.Y < -2f, $"the block stands at {block.Transform.Position}");
        Assert.Equal(1, groundCalls.Count("begin"));
        Assert.Equal(1, groundCalls.Count("end"));
    }

    [Fact]
    public void DisabledCollider_IsInNoRaycast_AndReenabledItIs()
    {
        // No step runs in this test: switching the collider has to show in the very next raycast.
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        var hits = new List<RaycastHit>();
        box.Enabled = false;

        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, ~0, hits));
        box.Enabled = true;
        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, ~0, hits));
    }

    [Fact]
    public void LayersSetNotToCollide_PassThroughEachOther()
    {
        var ground = Ground();
        // Changed after the collider was added, so the world has to follow the object's present
        // layer.
        ground.SceneObject.Layer = Layers.NameToLayer("Water");
        var block = Block(new Vector3(0, 0.25f, 0));
        _runtime.PhysicsWorld.SetLayerCollision("Water", "block", false);

        _runtime.RunFor(1);

        // Asks with the two layers in the opposite order from the call that set them: the rule
        // holds for the pair, whichever comes first.
        Assert.False(_runtime.PhysicsWorld.GetLayerCollision(BlockLayer, Layers.NameToLayer("Water")));
        Assert.True(block.Transform.Position.Y < -2f);
    }

    /// <summary>
    /// -1 lies just below the layer range and 32 just above it, and the rows put the bad index in a
    /// different argument each.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void LayerCollision_OutsideTheLayers_IsRefused(int a, int b)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _runtime.PhysicsWorld.SetLayerCollision(a, b, false));
    }

    [Fact]
    public void LayerCollision_ByAnUnknownName_IsRefusedWithTheName()
    {
        // The first name is a known layer, so the error has to come from looking up the second.
        var error = Assert.Throws<ArgumentException>(() => _runtime.PhysicsWorld.SetLayerCollision("block", "Nonesuch", false));
        Assert.Contains("'Nonesuch'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ContactHandlerThatThrows_IsLogged_AndTheOtherSideStillHearsOfIt()
    {
        Ground();
        var block = Block(new Vector3(0, 0.25f, 0));
        // Sits on the same block as the recorder below, so the recorder's begin shows that an
        // exception in one component does not cost another its call.
        block.SceneObject.AddComponent<Throwing>();
        var calls = block.SceneObject.AddComponent<PhysicsRecorder>();
        // Opened before the steps, as the error is logged while they run.
        using var log = Log.Capture();

        _runtime.StepFrames(5);

        Assert.Equal(1, calls.Count("begin"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("contact begin of Throwing on 'block' failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ColliderDisabledInsideAContactBegin_EndsThatContactInTheSamePass()
    {
        var ground = Ground();
        var groundCalls = ground.SceneObject.AddComponent<PhysicsRecorder>();
        var block = Block(new Vector3(0, 0.3f, 0));
        block.SceneObject.AddComponent<DisableColliderOnContact>();

        _runtime.StepFrames(20);

        // A stay between the two would mean that the end came in a later step than the begin.
        Assert.Equal(["begin", "end"], groundCalls.Calls.Select(c => c.Call));
        _runtime.RunFor(1);
        Assert.True(block.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// The type's name is part of the log text the test expects, so renaming it breaks that
    /// assertion.
    /// </summary>
    private sealed class Throwing : Component
    {
        protected internal override void OnContactBegin(in Contact contact) => throw new InvalidOperationException("boom");
    }

    private sealed class DisableColliderOnContact : Component
    {
        /// <summary>
        /// Runs while contacts are being delivered, so the world is changed in the middle of that
        /// pass. Asking for the base type Collider finds the block's box.
        /// </summary>
        protected internal override void OnContactBegin(in Contact contact) => SceneObject.GetComponent<Collider>()!.Enabled = false;
    }
}
