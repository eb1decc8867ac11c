using System.Numerics;

namespace Stackfire.Desktop.Input;

/// <summary>
/// Turns the window's events, as they arrived, into what is held in each frame, losing none: each key or
/// button changes at most once per frame, so a press and its release that arrived together are held in one
/// frame and released in the next. An event for something that has already changed in this frame waits,
/// with every later event of that key or button, for the next frame; other keys go on.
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
        foreach (var e in _work)
        {
            var what = (e.Kind, e.Code);
            if (_changed.Contains(what))
            {
                _waiting.Add(e);
                continue;
            }
            // A repeated press or a release of something not held changes nothing (focus changes can send those).
            if (_held.Contains(what) == e.Down)
                continue;
            _changed.Add(what);
            if (e.Down)
            {
                _held.Add(what);
                if (e.Kind == WindowEventKind.Key)
                    _heldKeys.Add(e.Code);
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
