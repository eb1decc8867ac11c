namespace Stackfire.Engine.Input;

/// <summary>
/// Where input comes from: the window (Desktop), a script (tests), a recording. Once per frame, in the input
/// phase, a source fills a cleared report with what it sees now; the input system merges the sources' reports
/// into the frame's one (<see cref="InputReport"/>). A touch-only source can be an <see cref="ITouchSource"/>.
/// </summary>
public interface IInputSource
{
    void Report(InputReport report);
}
