namespace Stackfire.Engine.Time;

/// <summary>
/// The parts of a frame that <see cref="FrameTimings"/> times: the phases of <see cref="Runtime.Step"/> in their
/// order, two parts inside the physics phase, and the frame as a whole.
/// </summary>
public enum FrameStage
{
    /// <summary>Phase 1: the input sources read into one report and applied.</summary>
    Input,

    /// <summary>Phase 2: scene loads advance and activate.</summary>
    Scenes,

    /// <summary>Phase 3: first-frame calls.</summary>
    FirstFrameCalls,

    /// <summary>Phase 4: every-frame calls.</summary>
    FrameCalls,

    /// <summary>Phase 5: timer calls, timed routines and the reactive clock.</summary>
    Timers,

    /// <summary>Phase 6: tweens.</summary>
    Tweens,

    /// <summary>Phase 7: physics, all of it (the two stages below are inside it).</summary>
    Physics,

    /// <summary>Phase 8a: cameras.</summary>
    Cameras,

    /// <summary>Phase 8b: drawing (the window's renderer; nothing headless).</summary>
    Draw,

    /// <summary>Phase 9: end-of-frame waits and the removal of destroyed objects.</summary>
    EndOfFrame,

    /// <summary>Inside <see cref="Physics"/>: Jitter's own steps (collision detection, solving, integration).</summary>
    PhysicsStep,

    /// <summary>Inside <see cref="Physics"/>: the contact and trigger calls to components.</summary>
    ContactCalls,

    /// <summary>The whole frame, from the start of input to the end of the frame.</summary>
    Frame,
}
