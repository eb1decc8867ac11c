using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;

namespace Stackfire.Engine.Physics;

/// <summary>
/// The runtime's physics (<see cref="Runtime.PhysicsWorld"/>, the system of <see cref="FramePhase.Physics"/>), one facade over a Jitter2 <see cref="World"/>.
/// Each frame it runs fixed steps of <see cref="Time.EngineTime.FixedStep"/> seconds of game time out of an
/// accumulator (so a time scale of 1/3 slows it and 0 stops it), at most <see cref="MaxStepsPerFrame"/> a frame.
/// Around every step, in this order: the scene's changes go in (removed bodies and colliders, transforms the
/// game moved, kinematic targets), Jitter steps, dynamic bodies write their poses back, then contact begin and
/// end calls and trigger entries run in the order they arose, then contact stays, all from <see cref="DispatchEvents"/>.
/// Steps run single-threaded unless <see cref="ParallelContactThreshold"/> says otherwise; either way every
/// component call runs on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem, IDisposable
{
    /// <summary>Substeps per fixed step of a new world.</summary>
    internal const int DefaultSubsteps = 4;

    private const double StepEpsilon = 1e-7;

    private readonly Runtime _runtime;
    private readonly World _world;
    private double _accumulator;
    private bool _inUse;
    private bool _disposed;

    public PhysicsWorld(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        _world = new World
        {
            // Substeps hold tall stacks and large mass ratios better than extra solver iterations.
            SubstepCount = DefaultSubsteps,
            NarrowPhaseFilter = new ColliderPairFilter(this),
            // Jitter finds touching pairs in the order of a hash table keyed by System.HashCode, whose seed every process
            // draws afresh, and its regular solver works through contacts in the order they were found: two processes
            // stepping the same bodies drift apart from the first contact on. This mode solves each island's contacts
            // sorted by their shape ids instead.
            SolveMode = SolveMode.Deterministic,
        };
        _onBeginCollide = OnBeginCollide;
        _onEndCollide = OnEndCollide;
        _rayPreFilter = RayPreFilter;
        _rayPostFilter = RayPostFilter;
        _removeTriggerPairsOf = p => p.Trigger == _removingCollider || p.Other == _removingCollider;
        Array.Fill(_layerCollisionMasks, -1);
    }

    /// <summary>World gravity in world units per second squared; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Substeps per fixed step (at least 1; default 4).</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = System.Math.Max(1, value);
    }

    /// <summary>Solver and relaxation iterations per substep (Jitter's defaults: 6 and 4).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>
    /// The most fixed steps run in one frame; game time beyond that is dropped, so one long frame
    /// (a hitch, a breakpoint) does not make the next frames spiral into ever more steps.
    /// </summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    /// <summary>
    /// Jitter's worker threads step the world while at least this many contacts are awake; by default never.
    /// Measured here with 4 substeps: 400 settling blocks step in about 4.6 ms on worker threads against 10 ms on one,
    /// but a resting scene with 200 projectiles in flight takes about 240 µs against 110 µs (both in the regular solve
    /// mode), and the order in which worker threads find pairs is not repeatable: the trace of a threaded run has not
    /// been shown to match another. The pair filter only reads, so it is safe on the workers.
    /// </summary>
    public int ParallelContactThreshold { get; set; } = int.MaxValue;

    /// <summary>Fixed steps run since the world was created.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world (dynamic, kinematic and the static bodies made for colliders without one).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Enabled colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Live contacts between colliders.</summary>
    public int ContactCount => _records.Count;

    internal World JitterWorld => _world;

    internal float FixedStep => _runtime.Time.FixedStep;

    /// <summary>
    /// Frame phase 7: the fixed steps this frame's game time allows, then the calls queued outside a step. Nothing
    /// until the first body or collider arrives: the fixed-step time counts from then, and a runtime with no physics
    /// content does not pay for empty Jitter steps (about 20 µs a frame with 4 substeps).
    /// </summary>
    public void RunFrame(Runtime runtime)
    {
        if (_disposed || !_inUse)
            return;
        var fixedStep = runtime.Time.FixedStep;
        if (fixedStep <= 0f)
            return;
        _accumulator += runtime.Time.DeltaTime;
        var steps = 0;
        while (_accumulator >= fixedStep - StepEpsilon)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= fixedStep;
            Simulate(fixedStep);
            steps++;
        }
        if (_accumulator < 0)
            _accumulator = 0;
        // Contacts ended by removals outside a step (a collider disabled in a frame call) are reported even when no step ran.
        DispatchEvents(stepped: false);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds with everything around it; <see cref="RunFrame"/> calls it.</summary>
    public void Simulate(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncFromScene(dt);
        StepCount++;
        var parallel = _world.RawData.ActiveContacts.Length >= ParallelContactThreshold;
        var arisen = _events.Count;
        _world.Step(dt, multiThread: parallel);
        // The begins and ends the step raised come in the order of Jitter's pair table (see the solve mode above).
        CollectionsMarshal.AsSpan(_events)[arisen..].Sort(PhysicsEvent.StepOrder);
        WriteBack(dt);
        CollectTriggerEntries();
        DispatchEvents(stepped: true);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
    }
}
