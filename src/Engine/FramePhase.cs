namespace Stackfire.Engine;

/// <summary>
/// The phases of <see cref="Runtime.Step"/> that run registered systems (<see cref="FrameSystems"/>). Step says
/// where in the frame each one runs and why; the other phases (scenes, component calls, timers, tweens,
/// end of frame) are the runtime's own.
/// </summary>
public enum FramePhase
{
    /// <summary>Phase 1, first in the frame: the input sources are read into one report and applied (the runtime's <see cref="Runtime.Input"/>).</summary>
    Input,

    /// <summary>Phase 7: fixed physics steps in game time with their contact calls (the runtime's <see cref="Runtime.PhysicsWorld"/>).</summary>
    Physics,

    /// <summary>Phase 8a: virtual cameras settle (the runtime's <see cref="Runtime.CameraBrain"/>).</summary>
    Cameras,

    /// <summary>Phase 8b: the frame is drawn (the window's renderer; nothing headless).</summary>
    Draw,
}
