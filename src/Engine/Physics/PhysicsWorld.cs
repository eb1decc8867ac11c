using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Physics;

/// <summary>
/// The runtime's physics (<see cref="Runtime.PhysicsWorld"/>, the system of <see cref="FramePhase.Physics"/>), one facade over a Jitter2 <see cref="World"/>.
/// Each frame it runs fixed steps of <see cref="Time.EngineTime.FixedStep"/> seconds of game time out of an
/// accumulator (so a time scale of 1/3 slows it and 0 stops it), at most <see cref="MaxStepsPerFrame"/> a frame.
/// Around every step, in this order: the scene's changes go in (removed bodies and colliders, transforms the
/// game moved, kinematic targets), Jitter steps, dynamic bodies write their poses back, then contact begin and
/// end calls and trigger entries run in the order they arose, then contact stays, all from <see cref="DispatchEvents"/>.
/// Each step runs on one thread or on Jitter's worker threads as <see cref="Threading"/> says; either way every
/// component call runs on the main thread. The loops around the step (scene sync, write-back, trigger entries, the
/// calls) are compiled fully optimized at their first call: left to tiered compilation, a long loop in their first
/// code was replaced while it ran, compiled on the main thread in the middle of a frame (up to 10 ms each, four
/// times in one measured run of the heavy level, on a loaded machine).
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem, IDisposable
{
    /// <summary>Substeps per fixed step of a new world.</summary>
    internal const int DefaultSubsteps = 4;

    private const double StepEpsilon = 1e-7;

    /// <summary>Seconds of real time between two warnings that physics dropped game time.</summary>
    internal const double DroppedTimeWarningInterval = 15;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly ThreadingChooser _threadingChooser = new();
    private double _accumulator;
    private double _lastDropWarning = double.NegativeInfinity;
    private int _droppedFrames;
    private double _droppedSeconds;
    private bool _inUse;
    private bool _disposed;

    public PhysicsWorld(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        var filter = new ColliderPairFilter(this);
        _world = new World
        {
            // Substeps hold tall stacks and large mass ratios better than extra solver iterations.
            SubstepCount = DefaultSubsteps,
            // The layer matrix and the trigger and motion rules are known before two shapes are tested, so pairs that
            // never make a contact are turned away before Jitter's collision test rather than after it.
            BroadPhaseFilter = filter,
            NarrowPhaseFilter = null,
            // One pass of continuous collision finds where each fast body (a projectile) first meets something in the
            // step. Further passes (Jitter's default is 4) follow each impact's recipients and sweep them against their
            // neighbours too: a projectile flying into a toppling stack made the blocks it hit sweep against every block
            // they touch, three passes over, which took 13 of a 19 ms step. Those blocks are slow, and the step's own
            // contacts and substeps keep them apart.
            CcdIterations = ContinuousCollisionPasses,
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
    /// Whether steps run on Jitter's worker threads: by default as measured faster for steps with about as much to do
    /// (see <see cref="ThreadingChooser"/>). Worker threads pay off where many bodies are awake (400 settling blocks: about
    /// 4.6 ms against 10 ms on one thread) and cost more than they save on a resting scene (200 projectiles in flight:
    /// 240 µs against 110 µs). In the deterministic solve mode a step on the workers gives the same bodies, bit for bit,
    /// as on one thread (the tests show it in one process and across two), so the choice, which follows the machine's
    /// clock, changes no game. The pair filter only reads, so it is safe on the workers.
    /// </summary>
    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Measured;

    /// <summary>Fixed steps run in the last frame.</summary>
    public int LastFrameSteps { get; private set; }

    /// <summary>Whether the last step ran on Jitter's worker threads.</summary>
    public bool LastStepOnWorkers { get; private set; }

    /// <summary>Frames since the world was created in which game time was dropped (more than <see cref="MaxStepsPerFrame"/> steps were due).</summary>
    public long DroppedTimeFrames { get; private set; }

    /// <summary>Continuous collision passes per step (see the world's construction).</summary>
    internal const int ContinuousCollisionPasses = 1;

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
                NoteDroppedTime(runtime, _accumulator, fixedStep);
                _accumulator = 0;
                break;
            }
            _accumulator -= fixedStep;
            Simulate(fixedStep);
            steps++;
        }
        if (_accumulator < 0)
            _accumulator = 0;
        LastFrameSteps = steps;
        // Contacts ended by removals outside a step (a collider disabled in a frame call) are reported even when no step ran.
        DispatchEvents(stepped: false);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds with everything around it; <see cref="RunFrame"/> calls it.</summary>
    public void Simulate(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SyncFromScene(dt);
        StepCount++;
        var work = _world.RigidBodies.ActiveCount + _world.RawData.ActiveContacts.Length;
        var onWorkers = Threading switch
        {
            PhysicsThreading.Single => false,
            PhysicsThreading.Workers => true,
            _ => _threadingChooser.Choose(work),
        };
        var arisen = _events.Count;
        var start = FrameTimings.Mark();
        _world.Step(dt, multiThread: onWorkers);
        _runtime.Timings.AddSince(FrameStage.PhysicsStep, start);
        LastStepOnWorkers = onWorkers;
        _threadingChooser.Record(work, onWorkers, WallClock.MillisecondsBetween(start.Time, WallClock.Timestamp));
        // The begins and ends the step raised come in the order of Jitter's pair table (see the solve mode above).
        CollectionsMarshal.AsSpan(_events)[arisen..].Sort(PhysicsEvent.StepOrder);
        WriteBack(dt);
        CollectTriggerEntries();
        DispatchEvents(stepped: true);
    }

    /// <summary>
    /// A frame had more game time than <see cref="MaxStepsPerFrame"/> steps cover: the rest is dropped, and a warning
    /// says so, at most once every <see cref="DroppedTimeWarningInterval"/> seconds of real time (with what was dropped since the last one).
    /// </summary>
    private void NoteDroppedTime(Runtime runtime, double dropped, float fixedStep)
    {
        DroppedTimeFrames++;
        _droppedFrames++;
        _droppedSeconds += dropped;
        var now = runtime.Time.RealTimeSinceStartup;
        if (now - _lastDropWarning < DroppedTimeWarningInterval)
            return;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Physics fell behind: {_droppedSeconds:0.000} s of game time dropped in {_droppedFrames} frame(s) since the last warning, this frame {dropped:0.000} s (at most {MaxStepsPerFrame} steps of {fixedStep:0.0000} s run in one frame)"));
        _lastDropWarning = now;
        _droppedFrames = 0;
        _droppedSeconds = 0;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
    }
}
