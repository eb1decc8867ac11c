using System.Numerics;

namespace Stackfire.Desktop.Input;

/// <summary>One key or mouse-button change as the window reported it: a GLFW key code or mouse button, pressed or released, with the pointer where it was (window pixels).</summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, bool Down, Vector2 Pointer);

internal enum WindowEventKind
{
    Key,
    MouseButton,
}
