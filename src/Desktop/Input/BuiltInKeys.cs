using Raylib_cs;

namespace Stackfire.Desktop.Input;

/// <summary>
/// raylib's own keys, taken from it: its prebuilt library saves <c>screenshot000.png</c>, … into the working
/// folder when F12 is pressed (Ctrl+F12 records a GIF there), checked in EndDrawing right after it polls the
/// window's events, as a fresh press (down now, up before the poll). F12 is the game's screenshot key, so
/// before each EndDrawing raylib is told that F12 is down already: its check never sees a fresh press, while
/// the game reads F12 from the window's events or raylib's queue of presses, which this does not touch (the
/// poll empties the queue first). Esc, raylib's close key, is switched off with SetExitKey; those are all the
/// keys raylib acts on by itself.
/// </summary>
internal static class BuiltInKeys
{
    // raylib's automation event type INPUT_KEY_DOWN (rcore.c): sets the key's current state to down.
    private const uint KeyDownEvent = 2;

    /// <summary>Call once a frame, after the game's input is read and before EndDrawing.</summary>
    public static unsafe void KeepFromRaylib()
    {
        var down = new AutomationEvent { Type = KeyDownEvent };
        down.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(down);
    }
}
