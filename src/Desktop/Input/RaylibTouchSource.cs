using Raylib_cs;
using Stackfire.Engine.Input;

namespace Stackfire.Desktop.Input;

/// <summary>
/// The window's touches for <see cref="TouchInput"/>: the mouse's left button as point 0, and the OS touch
/// points beyond the first (GLFW reports the mouse as touch point 0 as well) as points 1, 2, ….
/// Positions are window pixels, y down. A click pressed and released within one frame is still reported once.
/// </summary>
internal sealed class RaylibTouchSource : ITouchSource
{
    /// <summary>False while something of the window's own (the developer panel) has the mouse.</summary>
    public bool Enabled { get; set; } = true;

    public void ReadTouches(List<TouchPoint> touches)
    {
        if (!Enabled)
            return;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left))
            touches.Add(new TouchPoint(0, Raylib.GetMousePosition()));
        var count = Raylib.GetTouchPointCount();
        for (var i = 1; i < count; i++)
            touches.Add(new TouchPoint(Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i)));
    }

    /// <summary>
    /// The density that makes scaled movement on desktop match a phone's: the game area is treated as a
    /// 1080-pixel-wide phone screen at 400 dots per inch, whatever its size in the window.
    /// </summary>
    public static float EquivalentDpi(float gameAreaWidth) => gameAreaWidth <= 0f ? 0f : gameAreaWidth * 400f / 1080f;
}
