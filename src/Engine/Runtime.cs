using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Timers;

namespace Stackfire.Engine;

/// <summary>
/// One running game: its clock, scenes, components, timers and facilities, and the frame loop that
/// drives them. <see cref="Step"/> is the only place that decides the order of a frame.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? t_current;

    private readonly IFrameClock _clock;

    public Runtime(IFrameClock? clock = null)
    {
        _clock = clock ?? new RealClock();
        Time = new EngineTime();
        Lifecycle = new Lifecycle(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        t_current = this;
    }

    /// <summary>The runtime of this thread: the one most recently created or stepped here.</summary>
    public static Runtime? Current => t_current;

    public IFrameClock Clock => _clock;

    public EngineTime Time { get; }

    public Lifecycle Lifecycle { get; }

    public TimerScheduler Timers { get; }

    public SceneManager Scenes { get; }

    /// <summary>Phase 1: reports each tracked finger once (touch input).</summary>
    public IFrameSystem? Input { get; set; }

    /// <summary>Phase 7: fixed physics steps in game time, with contact and trigger calls after each step.</summary>
    public IFrameSystem? Physics { get; set; }

    /// <summary>Phase 8a: virtual cameras settle.</summary>
    public IFrameSystem? Cameras { get; set; }

    /// <summary>Phase 8b: the frame is drawn (Desktop), or nothing (headless).</summary>
    public IFrameSystem? Renderer { get; set; }

    public bool IsQuitting { get; private set; }


    partial void AdvanceTweens();

    /// <summary>
    /// Runs one frame. The order is fixed here and nowhere else:
    /// 1. input first, so every later phase sees this frame's fingers;
    /// 2. scene loads advance, so a scene activated now gets its first-frame calls this frame;
    /// 3. first-frame calls, before any every-frame call of the same component;
    /// 4. every-frame calls;
    /// 5. due timer calls and timed routines (game time);
    /// 6. tweens, after the game code that starts and kills them;
    /// 7. physics, so contacts see this frame's positions and tween results;
    /// 8. cameras settle on the final positions, then the frame is drawn;
    /// 9. end-of-frame waits resume, and everything destroyed during the frame is removed.
    /// </summary>
    public void Step()
    {
        t_current = this;
        var realDelta = _clock.Advance();
        Time.BeginFrame(realDelta, _clock.RealTime);

        Input?.RunFrame(this);
        Scenes.Advance();
        Lifecycle.RunFirstFrameCalls();
        Lifecycle.RunFrameCalls();
        Timers.RunDue();
        RunReactiveTimers();
        AdvanceTweens();
        Physics?.RunFrame(this);
        Cameras?.RunFrame(this);
        Renderer?.RunFrame(this);
        Timers.RunEndOfFrame();
        Lifecycle.FlushDestroyed();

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

    /// <summary>Runs the application-quit calls once.</summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Lifecycle.RunApplicationQuit();
    }

    public void Dispose()
    {
        Quit();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            Scenes.Unload(scene);
        foreach (var root in Scenes.PersistentScene.RootObjects.ToArray())
            Lifecycle.DestroyNow(root);
        Lifecycle.FlushDestroyed();
        // Facilities may hold native resources (Jitter's world keeps its bodies in unmanaged memory).
        foreach (var facility in new[] { Input, Physics, Cameras, Renderer })
            (facility as IDisposable)?.Dispose();
        if (t_current == this)
            t_current = null;
    }
}
