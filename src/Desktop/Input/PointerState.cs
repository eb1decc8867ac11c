using System.Numerics;

namespace Stackfire.Desktop.Input;

/// <summary>One pointer (the mouse is id 0, OS touch points follow) as of this frame, in game-area pixels.</summary>
internal readonly record struct Pointer(int Id, Vector2 Position, bool Down, bool Pressed, bool Released);

/// <summary>The pointers of the current frame, read from raylib once per frame by the window host.</summary>
internal sealed class PointerState
{
    public List<Pointer> Pointers { get; } = [];

    public Rendering.PixelRect Viewport { get; set; }

    public bool TryGet(int id, out Pointer pointer)
    {
        foreach (var p in Pointers)
        {
            if (p.Id == id)
            {
                pointer = p;
                return true;
            }
        }
        pointer = default;
        return false;
    }
}
