using System.Diagnostics.CodeAnalysis;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Input;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Pooling;
using Stackfire.Engine.Reactive;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;
using Stackfire.Engine.Timers;
using Stackfire.Engine.Tracing;
using Stackfire.Engine.Tweening;
using Stackfire.Engine.UI;

namespace Stackfire.Engine;

/// <summary>
/// One running game: its clock, scenes, components, timers and facilities, and the frame loop that
/// drives them. Every facility is made with the runtime and disposed with it; <see cref="Step"/> is the
/// only place that decides the order of a frame.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static Runtime? t_current;

    private readonly IFrameClock _clock;

    public Runtime(IFrameClock? clock = null)
    {
        _clock = clock ?? new RealClock();
        Time = new EngineTime();
        Lifecycle = new Lifecycle(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        Injection = new Injector(this);
        Reactive = new ReactiveClock(this);
        Tweens = new TweenRunner();
        UI = new UISystem();
        Input = new InputSystem();
        PhysicsWorld = new PhysicsWorld(this);
        CameraBrain = new CameraBrain();
        Drawables = new Drawables();
        Audio = new AudioSystem(this);
        Pool = new ObjectPool(this);
        OptionsRegistry = new OptionsRegistry();
        Application = new ApplicationControl();
        Random = new GameRandom();
        State = new SimulationState(this);
        Timings = new FrameTimings();

        // The phases Step runs from registered systems, with the engine's own in them; a host adds its renderer
        // to Draw, and its input sources to Input (one report per frame).
        Systems = new FrameSystems();
        Systems.Add(FramePhase.Input, Input);
        Systems.Add(FramePhase.Physics, PhysicsWorld);
        Systems.Add(FramePhase.Cameras, CameraBrain);
        t_current = this;
    }

    /// <summary>The runtime of this thread: the one most recently created or stepped here.</summary>
    public static Runtime? Current => t_current;

    public IFrameClock Clock => _clock;

    public EngineTime Time { get; }

    public Lifecycle Lifecycle { get; }

    public TimerScheduler Timers { get; }

    public SceneManager Scenes { get; }

    /// <summary>The systems of the input, physics, camera and drawing phases of <see cref="Step"/>.</summary>
    public FrameSystems Systems { get; }

    /// <summary>The application container and the scene containers.</summary>
    public Injector Injection { get; }

    /// <summary>R3 frame and time providers on this runtime's clock, ticked in the timer phase.</summary>
    public ReactiveClock Reactive { get; }

    /// <summary>The running tweens, advanced in the tween phase.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Canvases, layout and the screen-to-UI hit test.</summary>
    public UISystem UI { get; }

    /// <summary>The input phase's own system: it reads the input sources into one report per frame and applies it (fingers, keys, pad).</summary>
    public InputSystem Input { get; }

    /// <summary>The touch model: the fingers of <see cref="Input"/>.</summary>
    public TouchInput Touch => Input.Touch;

    /// <summary>The physics world, the system of the physics phase; it steps from its first body or collider on.</summary>
    public PhysicsWorld PhysicsWorld { get; }

    /// <summary>The virtual camera brain, the system of the camera phase (after physics, before drawing).</summary>
    public CameraBrain CameraBrain { get; }

    /// <summary>The mesh renderers, particle emitters and video players the drawing side draws.</summary>
    public Drawables Drawables { get; }

    /// <summary>Audio output, master volume and sources.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The object pool: spawn and despawn copies of templates.</summary>
    public ObjectPool Pool { get; }

    /// <summary>The developer panel's options registry of this runtime.</summary>
    public OptionsRegistry OptionsRegistry { get; }

    /// <summary>The run as a whole: quit requests, finished levels, autoplay.</summary>
    public ApplicationControl Application { get; }

    /// <summary>The game's random numbers (<see cref="GameRandom.Shared"/> while this runtime is current); seeded from the operating system until <see cref="GameRandom.Reseed"/>.</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// Random numbers for what is only seen (particles, the bits of a hit, a shake): a stream of its own, so that
    /// drawing more or fewer of them never changes what the game's <see cref="Random"/> draws next. Seeded
    /// with the game's seed by the host (<see cref="GameRandom.Reseed"/>), so two runs of one seed look alike too.
    /// </summary>
    public GameRandom VisualRandom { get; } = new(0x51DEF1A);

    /// <summary>The state hash of the simulation, for traces and replays.</summary>
    public SimulationState State { get; }

    /// <summary>How long each phase of the last frame took, by the machine's clock (for the developer panel and benchmarks; the simulation never reads it).</summary>
    public FrameTimings Timings { get; }

    public bool IsQuitting { get; private set; }

    /// <summary>
    /// Runs one frame. The order is fixed here and nowhere else; the registered systems of a phase
    /// (<see cref="Systems"/>) run where the phase stands. The whole frame is one save group: the progress
    /// keys written in it (a purchase's coins and level, a level end's index and reward) are kept together
    /// or not at all, across a crash at any moment.
    /// </summary>
    public void Step()
    {
        t_current = this;
        var frameStart = Timings.BeginFrame();
        var mark = frameStart;
        var realDelta = _clock.Advance();
        Time.BeginFrame(realDelta, _clock.RealTime);
        KeyValueStore.BeginStep();
        try
        {
            // 1. Input first, so every later phase sees this frame's fingers, keys and pad.
            Systems.Run(FramePhase.Input, this);
            Timings.Lap(FrameStage.Input, ref mark);
            // 2. Scene loads advance, so a scene activated now gets its first-frame calls this frame.
            Scenes.Advance();
            Timings.Lap(FrameStage.Scenes, ref mark);
            // 3. First-frame calls, before any every-frame call of the same component.
            Lifecycle.RunFirstFrameCalls();
            Timings.Lap(FrameStage.FirstFrameCalls, ref mark);
            // 4. Every-frame calls.
            Lifecycle.RunFrameCalls();
            Timings.Lap(FrameStage.FrameCalls, ref mark);
            // 5. Due timer calls and timed routines, then R3's timers and frame work (game time unless stated).
            Timers.RunDue();
            Reactive.Tick();
            Timings.Lap(FrameStage.Timers, ref mark);
            // 6. Tweens, after the game code and timers that start and kill them.
            Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
            Timings.Lap(FrameStage.Tweens, ref mark);
            // 7. Physics, so contacts see this frame's positions and tween results.
            Systems.Run(FramePhase.Physics, this);
            Timings.Lap(FrameStage.Physics, ref mark);
            // 8. Cameras settle on the final positions, then the frame is drawn.
            Systems.Run(FramePhase.Cameras, this);
            Timings.Lap(FrameStage.Cameras, ref mark);
            Systems.Run(FramePhase.Draw, this);
            Timings.Lap(FrameStage.Draw, ref mark);
            // 9. End-of-frame waits resume, and everything destroyed during the frame is removed; after a scene's
            // reload (the next level) its previous copy's garbage is collected then, before the new copy is played.
            Timers.RunEndOfFrame();
            Lifecycle.FlushDestroyed();
            Scenes.CollectAfterReload();
            Timings.Lap(FrameStage.EndOfFrame, ref mark);
        }
        finally
        {
            KeyValueStore.EndStep();
            Timings.EndFrame(frameStart);
        }

        Time.EndFrame();
    }

    /// <summary>Steps <paramref name="frames"/> frames.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Steps frames until <paramref name="realSeconds"/> of clock time have passed.</summary>
    public void RunFor(double realSeconds)
    {
        var end = _clock.RealTime + realSeconds - 1e-9;
        while (_clock.RealTime < end)
            Step();
    }

    /// <summary>
    /// Runs the application-quit calls once. A save group still open then (one that spans frames, such as a
    /// castle run waiting for its level end) cannot finish: its keys go back to their values from before it.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        KeyValueStore.RollBackOpenGroups("the game quit in the middle of a save group");
        Lifecycle.RunApplicationQuit();
    }

    /// <summary>
    /// Ends the run: the application-quit calls, every scene and surviving object destroyed (their destruction
    /// calls run), then what the runtime made is released: the containers (and what they made) and the physics
    /// world (Jitter keeps its bodies in unmanaged memory). Systems a host registered stay the host's to dispose.
    /// </summary>
    public void Dispose()
    {
        Quit();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            Scenes.Unload(scene);
        foreach (var root in Scenes.PersistentScene.RootObjects.ToArray())
            Lifecycle.DestroyNow(root);
        Lifecycle.FlushDestroyed();
        Injection.Dispose();
        PhysicsWorld.Dispose();
        if (t_current == this)
            t_current = null;
    }

    /// <summary>Makes this runtime <see cref="Current"/> on the calling thread (start-up hooks run outside a frame).</summary>
    internal void MakeCurrent() => t_current = this;

    /// <summary>Makes <paramref name="runtime"/> this thread's current runtime again (after a private one was used, e.g. by the content checker).</summary>
    internal static void RestoreCurrent(Runtime? runtime) => t_current = runtime;
}
