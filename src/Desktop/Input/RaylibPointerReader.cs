using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Rendering;

namespace Stackfire.Desktop.Input;

/// <summary>Reads the mouse (pointer 0, left button) and the OS touch points (1, 2, …) from raylib.</summary>
internal sealed class RaylibPointerReader
{
    private readonly HashSet<int> _touchDown = [];
    private readonly HashSet<int> _touchNow = [];

    public void Read(PointerState state, PixelRect viewport)
    {
        state.Pointers.Clear();
        state.Viewport = viewport;
        var mouse = ScreenMapping.ToGameArea(Raylib.GetMousePosition(), viewport);
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (down || pressed || released)
            state.Pointers.Add(new Pointer(0, mouse, down, pressed, released));

        // On desktop, GLFW reports the mouse as touch point 0 too; only extra points are fingers of their own.
        _touchNow.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 1; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i) + 1;
            _touchNow.Add(id);
            var p = ScreenMapping.ToGameArea(Raylib.GetTouchPosition(i), viewport);
            state.Pointers.Add(new Pointer(id, p, true, !_touchDown.Contains(id), false));
        }
        foreach (var id in _touchDown)
        {
            if (!_touchNow.Contains(id))
                state.Pointers.Add(new Pointer(id, Vector2.Zero, false, false, true));
        }
        _touchDown.Clear();
        _touchDown.UnionWith(_touchNow);
    }
}
