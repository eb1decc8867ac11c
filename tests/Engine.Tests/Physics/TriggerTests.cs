/*
 * Checks when a trigger collider reports an entry and that it lets bodies pass through. The
 * constructor builds a zone 5 units ahead of a runner and puts a PhysicsRecorder on both, so each
 * side's calls can be read separately. The tests then move things with MoveRunner, a PathMover or
 * physics alone, and look at the recorders once the frames have run. xUnit creates a new instance
 * for each test, so the runtime, zone, runner and recorded calls start afresh.
 */
using System.Numerics;
using Stackfire.Engine.Paths;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly PhysicsRecorder _zoneCalls;
    private readonly PhysicsRecorder _runnerCalls;
    private readonly Rigidbody _runner;
    private readonly BoxCollider _zone;

    public TriggerTests()
    {
        var zone = new SceneObject("JumpZone");
        zone.Transform.Position = new Vector3(0, 0.5f, 5);
        zone.Transform.LocalScale = new Vector3(4, 1, 1);
        _zone = zone.AddComponent<BoxCollider>();
        _zone.IsTrigger = true;
        _zoneCalls = zone.AddComponent<PhysicsRecorder>();

        // The runner: a kinematic body whose collider, tagged "Player", sits on a child object.
        var runner = new SceneObject("Runner");
        runner.Transform.Position = new Vector3(0, 0.5f, 0);
        _runner = runner.AddComponent<Rigidbody>();
        _runner.IsKinematic = true;
        var body = new SceneObject("Body", runner) { Tag = "Player" };
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 0.5f);
        // The recorder sits on the body's object, while the collider is on the child, so an entry
        // here shows that the call went to the attached body.
        _runnerCalls = runner.AddComponent<PhysicsRecorder>();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Walks the runner along z in either direction, one engine frame per move, so physics sees
    /// each position on the way instead of one jump. At the default speed a move is 5 / 60 = 0.083
    /// units, and going from 0 to 10 takes about 120 frames. If the runner is already there, no
    /// frame runs.
    /// </summary>
    private void MoveRunner(float toZ, float speed = 5f)
    {
        var step = speed / 60f;
        while (System.MathF.Abs(_runner.Transform.Position.Z - toZ) > 1e-4f)
        {
            var z = _runner.Transform.Position.Z;
            // The clamp shortens the last move to what is left; without it the runner could swing
            // around the target and the loop would not end.
            _runner.Transform.Position = new Vector3(0, 0.5f, z + System.Math.Clamp(toZ - z, -step, step));
            _runtime.Step();
        }
    }

    [Fact]
    public void KinematicRunner_MovedThroughATrigger_EntersOnce()
    {
        MoveRunner(10);

        var entry = Assert.Single(_zoneCalls.Calls);
        Assert.Equal("entry", entry.Call);
        Assert.True(entry.Other.SceneObject.CompareTag("Player"));
        var runnerEntry = Assert.Single(_runnerCalls.Calls);
        Assert.Same(_zone, runnerEntry.Other);
    }

    [Fact]
    public void RunnerCarriedByThePathMover_ThroughATrigger_EntersOnce()
    {
        var path = new SceneObject("Path").AddComponent<WaypointPath>();
        path.Points = [new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 4), new Vector3(0, 0.5f, 10)];
        var mover = _runner.SceneObject.AddComponent<PathMover>();
        mover.Path = path;
        mover.Speed = 5f;
        var ended = false;
        mover.EndReached += () => ended = true;
        _runtime.Step();
        mover.StartMoving();

        // The path is 10 units long, which takes 2 s at speed 5; the extra half second leaves room
        // for the end to be reported.
        _runtime.RunFor(2.5);

        Assert.True(ended);
        Assert.Equal(1, _zoneCalls.Count("entry"));
        Assert.Equal(1, _runnerCalls.Count("entry"));
    }

    [Fact]
    public void ColliderWithoutABody_MovedThroughATrigger_EntersOnce()
    {
        // With the body disabled the child collider belongs to no body, though MoveRunner still
        // moves it through the runner's transform.
        _runner.Enabled = false;

        MoveRunner(10);

        Assert.Null(_runner.SceneObject.GetComponentInChildren<BoxCollider>()!.AttachedRigidbody);
        var entry = Assert.Single(_zoneCalls.Calls);
        Assert.Equal("Body", entry.Other.SceneObject.Name);
        // Without a body the call goes to the collider's own object only, not to the runner above it.
        Assert.Empty(_runnerCalls.Calls);
    }

    [Fact]
    public void RunnerStayingInside_EntersOnce_EvenWhenItRestsThere()
    {
        MoveRunner(5);
        _runtime.RunFor(3);

        Assert.Single(_zoneCalls.Calls);
        Assert.True(_runner.IsSleeping);
        // 5.3 is still inside the zone, so waking the sleeping body by moving it must not count as
        // a new entry.
        MoveRunner(5.3f);
        Assert.Single(_zoneCalls.Calls);
    }

    [Fact]
    public void RunnerLeavingAndComingBack_EntersAgain()
    {
        MoveRunner(10);
        MoveRunner(0);

        Assert.Equal(2, _zoneCalls.Count("entry"));
        Assert.Equal(2, _runnerCalls.Count("entry"));
    }

    [Fact]
    public void DisabledTrigger_ReportsNoEntry()
    {
        // Only the collider is switched off; the recorder beside it stays enabled and would still
        // log a call.
        _zone.Enabled = false;

        MoveRunner(10);

        Assert.Empty(_zoneCalls.Calls);
    }

    [Fact]
    public void Trigger_NeverPushes_AndMakesNoContact()
    {
        // The block starts above the zone and no ground is made here, so only the trigger could
        // hold it up.
        var block = Block(new Vector3(0, 3, 5));

        _runtime.RunFor(1.5);

        Assert.True(block.Transform.Position.Y < -2f, "the block fell through the trigger");
        Assert.Equal(1, _zoneCalls.Count("entry"));
        Assert.Equal(0, _zoneCalls.Count("begin"));
    }

    [Fact]
    public void FastProjectile_ThroughATrigger_IsNotStopped()
    {
        var p = Projectile(new Vector3(0, 0.5f, 0), new Vector3(0, 0, 100));

        // At 100 units/s the projectile covers 50 units in this time, about 1.67 per step of 1/60
        // s. The limit of 40 leaves some slack, while the speed check catches even a slight
        // braking.
        _runtime.RunFor(0.5);

        Assert.True(p.Transform.Position.Z > 40f, $"stopped at {p.Transform.Position}");
        Assert.Equal(100f, p.Speed, 0.01f);
    }
}
