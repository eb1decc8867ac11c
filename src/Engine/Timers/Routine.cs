using System.Collections;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Timers;

/// <summary>A running timed routine; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    internal IEnumerator Body { get; }

    internal RoutineWait WaitKind;

    internal double ResumeAt;

    /// <summary>The frame the current wait began in; the wait ends in a later frame at the earliest.</summary>
    internal long WaitFrame;

    public bool IsFinished { get; internal set; }

    public void Stop() => IsFinished = true;
}

internal enum RoutineWait
{
    NextFrame,
    EndOfFrame,
    GameTime,
    RealTime,
}
