namespace Stackfire.Engine.Input;

/// <summary>
/// Keyboard keys by position on a US layout, numbered as GLFW and raylib number them, so the window's key codes
/// pass through unchanged. The names here are the keys the engine and the host act on; any other code a window
/// reports is kept in the report as its number.
/// </summary>
public enum Key
{
    None = 0,
    Space = 32,
    A = 65,
    D = 68,
    S = 83,
    W = 87,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F1 = 290,
    F9 = 298,
    F11 = 300,
    F12 = 301,
    KeypadEnter = 335,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    LeftSuper = 343,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
    RightSuper = 347,
}
