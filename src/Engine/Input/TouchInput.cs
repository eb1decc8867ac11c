using System.Numerics;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Input;

/// <summary>
/// The touch model (<see cref="Runtime.Touch"/>), fed by the input system with each frame's touches. It tracks
/// fingers, tests each against the UI, raises <see cref="FingerDown"/>, then <see cref="FingerUpdate"/> once for
/// every tracked finger (touch-down frame to lift frame, both included, in index order), then
/// <see cref="FingerUp"/>; and it clicks a button when a finger that touched down on it lifts over it.
/// </summary>
public sealed class TouchInput
{
    /// <summary>The screen density scaled movement is measured against, in dots per inch.</summary>
    public const float DefaultReferenceDpi = 200f;

    private readonly List<Finger> _fingers = [];
    private readonly Stack<Finger> _spare = new();
    private readonly InputHandlers<Finger> _down = new(nameof(FingerDown));
    private readonly InputHandlers<Finger> _update = new(nameof(FingerUpdate));
    private readonly InputHandlers<Finger> _up = new(nameof(FingerUp));

    public float ReferenceDpi { get; set; } = DefaultReferenceDpi;

    /// <summary>The device's screen density in dots per inch; 0 when the device reports none (scaled movement is then the pixel movement).</summary>
    public float ScreenDpi { get; set; }

    /// <summary>Tracked fingers in index order, including those lifting in this frame.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>Fingers touching the screen now (those lifting in this frame do not count).</summary>
    public int TouchCount
    {
        get
        {
            var n = 0;
            foreach (var f in _fingers)
            {
                if (!f.IsUp)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Raised once per frame for every tracked finger, from its touch-down frame to its lift frame included.</summary>
    public event Action<Finger> FingerUpdate
    {
        add => _update.Add(value);
        remove => _update.Remove(value);
    }

    /// <summary>Raised in the frame a finger touches down, before its first update.</summary>
    public event Action<Finger> FingerDown
    {
        add => _down.Add(value);
        remove => _down.Remove(value);
    }

    /// <summary>Raised in the frame a finger lifts, after its last update.</summary>
    public event Action<Finger> FingerUp
    {
        add => _up.Add(value);
        remove => _up.Remove(value);
    }

    public int FingerUpdateSubscribers => _update.Count;

    /// <summary>The tracked finger with this index, or null.</summary>
    public Finger? GetFinger(int index)
    {
        foreach (var f in _fingers)
        {
            if (f.Index == index)
                return f;
        }
        return null;
    }

    /// <summary>Moves the fingers to <paramref name="touches"/>, this frame's points (see <see cref="InputReport.Touches"/>), and raises the finger events.</summary>
    internal void Apply(List<TouchPoint> touches, Runtime runtime)
    {
        var ui = runtime.UI;
        var dt = runtime.Time.UnscaledDeltaTime;
        RemoveLifted();

        foreach (var f in _fingers)
            f.Seen = false;
        foreach (var point in touches)
            Track(point, ui);

        var scale = ScreenDpi > 0f ? ReferenceDpi / ScreenDpi : 1f;
        foreach (var f in _fingers)
        {
            if (!f.Seen)
            {
                // Not reported any more: it lifted where it was last seen.
                f.IsUp = true;
                f.IsDown = false;
                f.LastScreenPosition = f.ScreenPosition;
                f.ScreenDelta = Vector2.Zero;
            }
            if (!f.IsDown)
                f.Age += dt;
            f.ScaledDelta = f.ScreenDelta * scale;
            f.IsOverUI = ui.IsOverUI(f.ScreenPosition);
        }

        foreach (var f in _fingers)
        {
            if (f.IsDown)
                _down.Raise(f);
        }
        foreach (var f in _fingers)
            _update.Raise(f);
        foreach (var f in _fingers)
        {
            if (f.IsUp)
                _up.Raise(f);
        }
        ClickButtons(ui);
    }

    private void Track(TouchPoint point, UISystem ui)
    {
        foreach (var f in _fingers)
        {
            if (f.Source != point.Source || f.SourceId != point.Id || f.Seen)
                continue;
            f.Seen = true;
            f.IsDown = false;
            f.LastScreenPosition = f.ScreenPosition;
            f.ScreenPosition = point.Position;
            f.ScreenDelta = point.Position - f.LastScreenPosition;
            return;
        }

        var finger = _spare.Count > 0 ? _spare.Pop() : new Finger();
        finger.Source = point.Source;
        finger.SourceId = point.Id;
        finger.Index = FreeIndex();
        finger.Seen = true;
        finger.IsDown = true;
        finger.IsUp = false;
        finger.Age = 0f;
        finger.ScreenPosition = finger.LastScreenPosition = finger.StartScreenPosition = point.Position;
        finger.ScreenDelta = Vector2.Zero;
        finger.StartedOverUI = ui.IsOverUI(point.Position);
        finger.PressedButton = ui.FindButton(point.Position);
        if (finger.PressedButton is not null)
            finger.PressedButton.IsPressed = true;
        var at = 0;
        while (at < _fingers.Count && _fingers[at].Index < finger.Index)
            at++;
        _fingers.Insert(at, finger);
    }

    private void ClickButtons(UISystem ui)
    {
        // Clicks run after the finger reports, and may change the UI; iterate over a count taken now.
        for (var i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (!f.IsUp || f.PressedButton is not { } pressed)
                continue;
            f.PressedButton = null;
            pressed.IsPressed = false;
            if (ReferenceEquals(ui.FindButton(f.ScreenPosition), pressed))
                pressed.Click();
        }
    }

    private void RemoveLifted()
    {
        for (var i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (!f.IsUp)
                continue;
            _fingers.RemoveAt(i);
            f.PressedButton = null;
            _spare.Push(f);
        }
    }

    private int FreeIndex()
    {
        var index = 0;
        while (GetFinger(index) is not null)
            index++;
        return index;
    }
}
