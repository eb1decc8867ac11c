using R3;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Reactive;

/// <summary>
/// The R3 providers of one runtime (<c>runtime.Reactive</c>): a frame provider and game- and real-time
/// time providers, all ticked by the frame loop in the timer phase, so R3 timers fire on the loop's thread.
/// </summary>
public sealed class ReactiveClock
{
    internal ReactiveClock(Runtime runtime)
    {
        FrameProvider = new EngineFrameProvider(runtime);
        GameTime = new EngineTimeProvider(runtime, realtime: false);
        RealTime = new EngineTimeProvider(runtime, realtime: true);
    }

    public EngineFrameProvider FrameProvider { get; }

    /// <summary>Game time: slowed by the time scale, stopped at 0.</summary>
    public EngineTimeProvider GameTime { get; }

    /// <summary>Real time since start, unaffected by the time scale.</summary>
    public EngineTimeProvider RealTime { get; }

    /// <summary>
    /// Makes these providers R3's defaults (<see cref="ObservableSystem.DefaultFrameProvider"/>,
    /// <see cref="ObservableSystem.DefaultTimeProvider"/> on game time) and sends R3's unhandled exceptions to the
    /// log. Process-wide: only the host that owns the one real runtime (Desktop, headless) calls it; tests pass
    /// providers explicitly instead.
    /// </summary>
    public void UseAsObservableDefaults()
    {
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = GameTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(static ex => Log.Error($"unhandled exception in a reactive stream: {ex}"));
    }

    /// <summary>Frame phase (with the timer calls): due R3 timers on game, then real time, then frame work items.</summary>
    internal void Tick()
    {
        GameTime.Tick();
        RealTime.Tick();
        FrameProvider.Tick();
    }
}
