using System.Numerics;

namespace Stackfire.Desktop.Input;

/// <summary>
/// Turns the window's events, as they arrived, into what is held in each frame, losing none: each key or
/// button changes at most once per frame, so a press and its release that arrived together are held in one
/// frame and released in the next. An event for something that has already changed in this frame waits for
/// the next frame, and every event after it waits too, so changes keep their order across keys. A modifier
/// (Shift, Ctrl, Alt, Super) released in the frame another key went down is still held in that frame, so a
/// chord let go quickly (Alt up before Enter up, as tools and fast hands send it) is still Alt+Enter.
/// </summary>
internal sealed class EventFrames
{
    private readonly List<WindowEvent> _waiting = [];
    private readonly List<WindowEvent> _work = [];
    private readonly HashSet<(WindowEventKind, int)> _held = [];
    private readonly HashSet<(WindowEventKind, int)> _changed = [];
    private readonly List<int> _heldKeys = [];

    /// <summary>Keys held in this frame (GLFW codes), in the order they went down.</summary>
    public IReadOnlyList<int> HeldKeys => _heldKeys;

    /// <summary>Where the pointer was when the left mouse button went down in this frame; null when it did not.</summary>
    public Vector2? LeftPressedAt { get; private set; }

    /// <summary>Events still waiting for a later frame.</summary>
    public int Waiting => _waiting.Count;

    public bool IsHeld(WindowEventKind kind, int code) => _held.Contains((kind, code));

    /// <summary>Moves on to the next frame with the events that <paramref name="arrived"/> since the last one.</summary>
    public void NextFrame(List<WindowEvent> arrived)
    {
        _work.Clear();
        _work.AddRange(_waiting);
        _work.AddRange(arrived);
        _waiting.Clear();
        _changed.Clear();
        LeftPressedAt = null;
        var keyWentDown = false;
        for (var i = 0; i < _work.Count; i++)
        {
            var e = _work[i];
            var what = (e.Kind, e.Code);
            if (_changed.Contains(what) || (keyWentDown && !e.Down && IsModifier(e)))
            {
                for (var j = i; j < _work.Count; j++)
                    _waiting.Add(_work[j]);
                break;
            }
            // A repeated press or a release of something not held changes nothing (focus changes can send those).
            if (_held.Contains(what) == e.Down)
                continue;
            _changed.Add(what);
            if (e.Down)
            {
                _held.Add(what);
                if (e.Kind == WindowEventKind.Key)
                {
                    _heldKeys.Add(e.Code);
                    keyWentDown |= !IsModifier(e);
                }
                else if (e.Code == 0)
                    LeftPressedAt = e.Pointer;
            }
            else
            {
                _held.Remove(what);
                if (e.Kind == WindowEventKind.Key)
                    _heldKeys.Remove(e.Code);
            }
        }
    }

    // GLFW's codes of the eight modifier keys, left and right Shift, Control, Alt and Super.
    private static bool IsModifier(WindowEvent e) => e.Kind == WindowEventKind.Key && e.Code is >= 340 and <= 347;

    /// <summary>Forgets everything held and waiting (the window lost its events' source).</summary>
    public void Clear()
    {
        _waiting.Clear();
        _held.Clear();
        _changed.Clear();
        _heldKeys.Clear();
        LeftPressedAt = null;
    }
}
