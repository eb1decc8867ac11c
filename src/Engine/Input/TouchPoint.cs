using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>
/// A point touching the screen as a source reports it: its id within the source and its window position (pixels,
/// y down). <see cref="Source"/> tells the sources apart in a frame's <see cref="InputReport"/>: the input system
/// sets it when it gathers each source's points; a source leaves it 0.
/// </summary>
public readonly record struct TouchPoint(int Id, Vector2 Position)
{
    public int Source { get; init; }
}
