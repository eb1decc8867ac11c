using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>
/// Everything from the player that reaches the engine in one frame. The input system fills one report per frame
/// from its sources (the window, a synthetic source, the autoplay pilot) and applies it in one place at the start
/// of the frame; nothing else of the player's reaches the game. Keeping the reports of a run and giving them back
/// frame by frame (<see cref="InputSystem.Playback"/>) with the same clock replays the run exactly.
/// </summary>
/// <remarks>
/// Everything here is state, not events: which points touch, which keys and pad buttons are held now. A source
/// that sees a press and its release between two frames reports the press held in one frame and released in the
/// next, so nothing quick is lost and a report never holds two changes of the same thing.
/// </remarks>
public sealed class InputReport
{
    /// <summary>Every point touching the screen in this frame: a new id touches down, an id missing since the last report lifted.</summary>
    public List<TouchPoint> Touches { get; } = [];

    /// <summary>Every key held in this frame, each once.</summary>
    public List<Key> Keys { get; } = [];

    /// <summary>The gamepad (the first connected one); the default when there is none.</summary>
    public GamepadState Gamepad { get; set; }

    /// <summary>The window's size in pixels, the space touch positions are in; null leaves the UI's size as it is (headless).</summary>
    public Vector2? ScreenSize { get; set; }

    /// <summary>The screen's density in dots per inch for scaled movement; null leaves it as it is, 0 means none.</summary>
    public float? ScreenDpi { get; set; }

    /// <summary>The player cannot see the game: its window lost the focus or is minimised. The game pauses while it holds.</summary>
    public bool Away { get; set; }

    public bool IsHeld(Key key) => Keys.Contains(key);

    public void Clear()
    {
        Touches.Clear();
        Keys.Clear();
        Gamepad = default;
        ScreenSize = null;
        ScreenDpi = null;
        Away = false;
    }

    /// <summary>Makes this report a copy of <paramref name="other"/> (a recorder keeps copies: the input system reuses its report).</summary>
    public void CopyFrom(InputReport other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        Clear();
        Touches.AddRange(other.Touches);
        Keys.AddRange(other.Keys);
        Gamepad = other.Gamepad;
        ScreenSize = other.ScreenSize;
        ScreenDpi = other.ScreenDpi;
        Away = other.Away;
    }

    /// <summary>
    /// Adds what <paramref name="part"/>, the report of source <paramref name="source"/>, holds: its touches marked
    /// with the source, keys not held already, pad buttons held on either and the stick pushed further, the
    /// screen where it says, and away when either says so.
    /// </summary>
    internal void Merge(InputReport part, int source)
    {
        foreach (var t in part.Touches)
            Touches.Add(t with { Source = source });
        foreach (var k in part.Keys)
        {
            if (!Keys.Contains(k))
                Keys.Add(k);
        }
        var stick = part.Gamepad.LeftStick.LengthSquared() > Gamepad.LeftStick.LengthSquared() ? part.Gamepad.LeftStick : Gamepad.LeftStick;
        Gamepad = new GamepadState(stick, Gamepad.Buttons | part.Gamepad.Buttons);
        ScreenSize = part.ScreenSize ?? ScreenSize;
        ScreenDpi = part.ScreenDpi ?? ScreenDpi;
        Away |= part.Away;
    }

    public override string ToString() =>
        $"{Touches.Count} touch(es), keys [{string.Join(", ", Keys)}], pad {Gamepad.Buttons} stick {Gamepad.LeftStick}{(Away ? ", away" : "")}";
}
