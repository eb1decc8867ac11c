using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>A point touching the screen as a source reports it: its id within the source and its window position (pixels, y down).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
