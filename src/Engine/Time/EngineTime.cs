namespace Stackfire.Engine.Time;

/// <summary>
/// The runtime's view of time. Game time runs at <see cref="TimeScale"/> (0 stops it); real time does not.
/// Every duration of the game is in game time unless it says otherwise.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 stops it. Read at the start of each frame.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// Game time stands still while set, whatever the time scale, from the next frame on; the time scale keeps its
    /// value (a tween may still write it) and applies again when the pause ends. The input system sets it while
    /// the player cannot see the game.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Game seconds of the current frame (real frame length × time scale; 0 while <see cref="Paused"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the runtime started, unaffected by the time scale.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Fixed physics step in seconds of game time.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    public long FrameCount { get; private set; }

    /// <summary>True from the start to the end of <see cref="Runtime.Step"/>; between frames <see cref="FrameCount"/> names the coming frame.</summary>
    internal bool InFrame { get; private set; }

    internal void BeginFrame(float realDelta, double realTime)
    {
        InFrame = true;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Paused ? 0f : realDelta * _timeScale;
        GameTime += DeltaTime;
        RealTimeSinceStartup = realTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
