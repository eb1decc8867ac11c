using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stackfire.Desktop.Input;

/// <summary>
/// The window's key and mouse-button events as they arrive. raylib keeps only the state at the end of each
/// poll of the window's events, so a press and release that come in one poll (a touchpad tap, a click sent by
/// a tool) leave no trace of the click; GLFW reports each of them to a callback. These callbacks go in front of
/// raylib's, keep every event in order, and hand each one on to raylib's own, which keeps working as before.
/// Installed on 64-bit Linux, where GLFW's functions can be found in raylib's symbol table
/// (<see cref="NativeSymbols"/>); elsewhere <see cref="TryInstall"/> says why not and the window is sampled.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Release = 0;
    private const int Press = 1;

    private static readonly List<WindowEvent> s_events = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>> s_setKey;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> s_setMouseButton;
    private static nint s_window;

    public static bool IsInstalled => s_window != 0;

    /// <summary>Puts the callbacks in front of raylib's on the open window; false, with the reason, where that cannot be done.</summary>
    public static bool TryInstall(out string why)
    {
        if (IsInstalled)
        {
            why = "";
            return true;
        }
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            why = "no window is open";
            return false;
        }
        if (NativeSymbols.Find(["glfwSetKeyCallback", "glfwSetMouseButtonCallback"], out why) is not { } functions)
            return false;
        s_setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)functions["glfwSetKeyCallback"];
        s_setMouseButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)functions["glfwSetMouseButtonCallback"];
        // Each setter returns the callback it replaces: raylib's, which ours call on.
        s_raylibKey = s_setKey(window, &OnKey);
        s_raylibMouseButton = s_setMouseButton(window, &OnMouseButton);
        s_window = window;
        s_events.Clear();
        return true;
    }

    /// <summary>Gives raylib its callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!IsInstalled)
            return;
        s_setKey(s_window, s_raylibKey);
        s_setMouseButton(s_window, s_raylibMouseButton);
        s_window = 0;
        s_events.Clear();
    }

    /// <summary>Moves the events that arrived since the last call to <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<WindowEvent> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    // GLFW calls these on the window's thread, inside raylib's poll of the events (in EndDrawing). They must not
    // throw into native code: they only append to a list and call raylib's.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release && key > 0)
            s_events.Add(new WindowEvent(WindowEventKind.Key, key, action == Press, default));
        if (s_raylibKey != null)
            s_raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib's cursor callback has run for every move before this press, so its position is where it happened.
        if (action is Press or Release && button >= 0)
            s_events.Add(new WindowEvent(WindowEventKind.MouseButton, button, action == Press, Raylib.GetMousePosition()));
        if (s_raylibMouseButton != null)
            s_raylibMouseButton(window, button, action, mods);
    }
}
