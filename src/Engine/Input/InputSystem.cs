using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Input;

/// <summary>
/// The input phase (<see cref="Runtime.Input"/>, the first system of <see cref="FramePhase.Input"/>). Each frame it
/// fills one <see cref="InputReport"/> from its sources, raises <see cref="Reported"/> with it, and applies it in
/// one place, in this order:
/// 1. the screen's size and density, so touches are measured in this frame's window;
/// 2. the keyboard and the pad take the report's keys and buttons;
/// 3. away or back: the game pauses while the player cannot see it (game time stands still, sound is silenced);
/// 4. the menu and main keys press their buttons (<see cref="UI.UIButton.Shortcut"/>);
/// 5. the fingers: the report's touches and the steering finger of the keys and the pad (<see cref="Steering"/>);
/// 6. <see cref="KeyboardInput.KeyPressed"/> and <see cref="GamepadInput.ButtonPressed"/> for the host's commands.
/// Nothing of the player's reaches the game any other way, so the reports of a run replay it.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly List<(int Id, IInputSource Source)> _sources = [];
    private readonly Dictionary<ITouchSource, TouchOnly> _touchSources = new(ReferenceEqualityComparer.Instance);
    private readonly InputReport _report = new();
    private readonly InputReport _part = new();
    private readonly List<TouchPoint> _touches = [];
    private readonly InputHandlers<InputReport> _reported = new(nameof(Reported));
    private int _nextSourceId = 1;
    private bool _away;
    private bool _stickAtRest = true;

    internal InputSystem() { }

    public TouchInput Touch { get; } = new();

    public KeyboardInput Keyboard { get; } = new();

    public GamepadInput Gamepad { get; } = new();

    /// <summary>The finger that the steering keys and the pad move.</summary>
    public KeySteering Steering { get; } = new();

    /// <summary>What the player used last: a finger or the mouse, a key, the pad. Starts as the pointer.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The game is paused because the player cannot see it (<see cref="InputReport.Away"/>).</summary>
    public bool IsAway => _away;

    /// <summary>This frame's report, as it was applied (the input system reuses it; copy it to keep it).</summary>
    public InputReport LastReport => _report;

    /// <summary>
    /// While set, the frame's report comes from this source alone and the others are not read (a replay: the
    /// recorded reports give back exactly what the sources gave).
    /// </summary>
    public IInputSource? Playback { get; set; }

    /// <summary>Raised in the input phase with the frame's report after the sources filled it and before it is applied: a recorder copies it here.</summary>
    public event Action<InputReport> Reported
    {
        add => _reported.Add(value);
        remove => _reported.Remove(value);
    }

    public void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IndexOf(source) < 0)
            _sources.Add((_nextSourceId++, source));
    }

    /// <summary>Removes a source; its fingers lift in the next frame, its keys are released.</summary>
    public void RemoveSource(IInputSource source)
    {
        var i = IndexOf(source);
        if (i >= 0)
            _sources.RemoveAt(i);
    }

    /// <summary>Adds a source of touches only (a synthetic finger, the autoplay pilot).</summary>
    public void AddSource(ITouchSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_touchSources.ContainsKey(source))
            return;
        var wrapper = new TouchOnly(source);
        _touchSources[source] = wrapper;
        AddSource(wrapper);
    }

    public void RemoveSource(ITouchSource source)
    {
        if (_touchSources.Remove(source, out var wrapper))
            RemoveSource(wrapper);
    }

    public void RunFrame(Runtime runtime)
    {
        _report.Clear();
        if (Playback is { } playback)
        {
            playback.Report(_report);
        }
        else
        {
            // A source may remove itself while it reports; the count taken now keeps the loop on the others.
            for (var i = 0; i < _sources.Count; i++)
            {
                var (id, source) = _sources[i];
                _part.Clear();
                source.Report(_part);
                _report.Merge(_part, id);
            }
        }
        _reported.Raise(_report);
        Apply(_report, runtime);
    }

    /// <summary>The one place where a frame's input reaches the engine.</summary>
    private void Apply(InputReport report, Runtime runtime)
    {
        if (report.ScreenSize is { X: > 0f, Y: > 0f } size)
            runtime.UI.ScreenSize = size;
        if (report.ScreenDpi is { } dpi)
            Touch.ScreenDpi = float.IsFinite(dpi) && dpi > 0f ? dpi : 0f;

        Keyboard.Apply(report.Keys);
        Gamepad.Apply(report.Gamepad);
        var stickWasAtRest = _stickAtRest;
        _stickAtRest = Gamepad.Stick == default;
        if (Keyboard.Pressed.Count > 0 && PressedPlayKey())
            LastDevice = InputDevice.Keyboard;
        if (Gamepad.Pressed != PadButtons.None || (stickWasAtRest && !_stickAtRest))
            LastDevice = InputDevice.Gamepad;

        SetAway(report.Away, runtime);

        if (ShortcutKeys.MenuPressed(Keyboard, Gamepad))
            ShortcutKeys.PressMenu(runtime.UI);
        if (ShortcutKeys.MainPressed(Keyboard, Gamepad))
        {
            if (ShortcutKeys.Find(runtime.UI, UI.ButtonShortcut.Main) is { } main)
                main.Click();
            else
                Steering.Tap();
        }

        _touches.Clear();
        _touches.AddRange(report.Touches);
        if (!_away)
            Steering.AddTouch(_touches, KeySteering.Push(Keyboard, Gamepad), runtime);
        Touch.Apply(_touches, runtime);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var fingers = Touch.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].IsDown && fingers[i].Source != KeySteering.Source)
                LastDevice = InputDevice.Pointer;
        }

        Keyboard.RaisePressed();
        Gamepad.RaisePressed();
    }

    private bool PressedPlayKey()
    {
        foreach (var k in Keyboard.Pressed)
        {
            if (k is Key.Left or Key.Right or Key.A or Key.D or Key.Space or Key.Enter or Key.KeypadEnter or Key.Escape)
                return true;
        }
        return false;
    }

    private void SetAway(bool away, Runtime runtime)
    {
        if (away == _away)
            return;
        _away = away;
        runtime.Time.Paused = away;
        runtime.Audio.Silenced = away;
        if (away)
            Steering.Lift();
        // Frames are counted from 1 here, as the state trace counts them; the change applies from the next frame.
        var frame = runtime.Time.FrameCount + 1;
        Log.Info(away ? $"The window is out of sight: the game pauses after frame {frame}" : $"The window is back in sight: the game goes on after frame {frame}");
    }

    private int IndexOf(IInputSource source)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            if (ReferenceEquals(_sources[i].Source, source))
                return i;
        }
        return -1;
    }

    /// <summary>An <see cref="ITouchSource"/> as a source of reports.</summary>
    private sealed class TouchOnly(ITouchSource touches) : IInputSource
    {
        public void Report(InputReport report) => touches.ReadTouches(report.Touches);
    }
}
