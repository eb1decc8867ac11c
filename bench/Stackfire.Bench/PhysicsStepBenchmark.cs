/*
 * Builds the same block-and-projectile scene twice, once as scene objects under a runtime and once
 * as plain rigid bodies in a Jitter2 world, so that the two step times can be compared. Setup
 * fills both worlds from the shared position helpers and steps each 300 times through its own
 * benchmark method, which settles the stacks before anything is measured. Each benchmark method
 * then advances only its own world and its own step counter. A change to a mass, size, speed or
 * start position has to be made in both setup methods, or the ratio stops meaning anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Stackfire.Engine;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Bench;

/// <summary>
/// One physics step of a level-sized scene: 1,000 blocks resting in ten stacks and 200 projectiles in flight,
/// through the engine (<see cref="PhysicsWorld.Simulate"/>: scene sync, Jitter step, write-back, contact and
/// trigger dispatch) and, as the baseline, bare Jitter2 stepping the same bodies with the same settings.
/// Every second of simulated time the projectiles are put back to their start, in both worlds.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const float Step = 1f / 60f;
    private const int StacksX = 5;
    private const int StacksZ = 2;
    private const int StackWidth = 5;
    private const int StackHeight = 4;
    private const int Projectiles = 200;
    private const float BlockSize = 0.5f;
    private const float ProjectileSpeed = 20f;

    private Runtime _runtime = null!;
    private PhysicsWorld _engine = null!;
    private readonly List<Transform> _engineProjectiles = [];
    /// <summary>
    /// Counts steps from setup onwards. The 300 warm-up steps are a multiple of 60, so measuring
    /// begins right after a reset.
    /// </summary>
    private int _engineSteps;

    private World _bare = null!;
    private readonly List<RigidBody> _bareProjectiles = [];
    private int _bareSteps;

    /// <summary>
    /// Yields 5 × 2 stacks of 5 × 5 × 4 blocks, 1,000 in all. Neighbours sit exactly one block size
    /// apart, so they touch, and the lowest centres are at 0.25, which rests them on the ground's
    /// top face at height 0.
    /// </summary>
    private static IEnumerable<Vector3> BlockPositions()
    {
        for (var sx = 0; sx < StacksX; sx++)
            for (var sz = 0; sz < StacksZ; sz++)
                for (var y = 0; y < StackHeight; y++)
                    for (var x = 0; x < StackWidth; x++)
                        for (var z = 0; z < StackWidth; z++)
                            yield return new Vector3(sx * 4f + x * BlockSize, BlockSize / 2 + y * BlockSize, sz * 4f + z * BlockSize);
    }

    /// <summary>
    /// The integer division comes first, giving rows of 20: i = 45 starts at (5, 7, -10). The
    /// lowest row is at height 6, well above the stacks, which end at 2.
    /// </summary>
    private static Vector3 ProjectileStart(int i) => new(i % 20 * 1f, 6f + i / 20 * 0.5f, -10f);

    [GlobalSetup]
    public void Setup()
    {
        SetupEngine();
        SetupBare();
        var sleeping = _bare.RigidBodies.Count(b => b.MotionType == MotionType.Dynamic && !b.IsActive);
        // The leading slashes make this a comment line in BenchmarkDotNet's output. The counts let
        // a reader check that both worlds hold comparable scenes.
        Console.WriteLine($"// engine: {_engine.BodyCount} bodies, {_engine.ContactCount} contacts; bare: {_bare.RigidBodies.Count} bodies, {sleeping} dynamic asleep");
    }

    private void SetupEngine()
    {
        _runtime = new Runtime(new TestClock());
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(10, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(80, 1, 80);
        ground.AddComponent<BoxCollider>();
        var set = new SceneObject("BlockSet");
        var block = Layers.NameToLayer("block");
        foreach (var p in BlockPositions())
        {
            var o = new SceneObject("Block", set) { Layer = block };
            o.Transform.Position = p;
            o.Transform.LocalScale = new Vector3(BlockSize);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().Mass = 1f;
        }
        for (var i = 0; i < Projectiles; i++)
        {
            var o = new SceneObject("Projectile") { Tag = "Projectile" };
            o.Transform.Position = ProjectileStart(i);
            o.AddComponent<SphereCollider>().Radius = 0.1f;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 0.25f;
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0, 0, ProjectileSpeed);
            _engineProjectiles.Add(o.Transform);
        }
        // Must be set before the warm-up loop, because Engine() steps through this field.
        _engine = _runtime.PhysicsWorld;
        for (var i = 0; i < 300; i++)
            Engine();
    }

    private void SetupBare()
    {
        _bare = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic, CcdIterations = 1 };
        var ground = _bare.CreateRigidBody();
        ground.AddShape(new BoxShape(80, 1, 80));
        ground.Position = new Vector3(10, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        foreach (var p in BlockPositions())
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(BlockSize));
            b.Position = p;
            // Follows AddShape because the inertia is worked out from the attached shape.
            b.SetMassInertia(1f);
            b.Damping = (0f, 0.005f);
        }
        for (var i = 0; i < Projectiles; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new SphereShape(0.1f));
            b.Position = ProjectileStart(i);
            b.SetMassInertia(0.25f);
            b.Damping = (0f, 0.005f);
            b.AffectedByGravity = false;
            // At 20 units a second a projectile moves 0.33 units per step, more than its 0.2
            // diameter, so without continuous detection it could pass through thin things between
            // steps.
            b.EnableCcd = true;
            b.Velocity = new Vector3(0, 0, ProjectileSpeed);
            _bareProjectiles.Add(b);
        }
        for (var i = 0; i < 300; i++)
            Bare();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void Bare()
    {
        _bare.Step(Step, multiThread: false);
        // Sixty steps of 1/60 s make one second, in which a projectile covers about 20 units. Only
        // the position is put back, so the velocity carries on from the setup.
        if (++_bareSteps % 60 == 0)
        {
            for (var i = 0; i < _bareProjectiles.Count; i++)
                _bareProjectiles[i].Position = ProjectileStart(i);
        }
    }

    [Benchmark(Description = "engine physics step")]
    public void Engine()
    {
        _engine.Simulate(Step);
        if (++_engineSteps % 60 == 0)
        {
            // Writes the scene transform, not the body, so the next Simulate has to carry the move
            // into the physics world.
            for (var i = 0; i < _engineProjectiles.Count; i++)
                _engineProjectiles[i].Position = ProjectileStart(i);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _bare.Dispose();
    }
}
