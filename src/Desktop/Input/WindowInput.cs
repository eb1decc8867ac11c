using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Ui;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Input;

/// <summary>
/// The window as an input source: the mouse's left button as touch point 0 and the OS touch points beyond the
/// first (GLFW reports the mouse as touch point 0 as well) as points 1, 2, …; the keys held; the first connected
/// gamepad; the window's size and density; and whether the player can see it. Key and mouse-button events are
/// taken as they arrive (<see cref="GlfwEvents"/>) where that can be done, so a click or a key tap shorter than
/// a frame is still held for one frame; elsewhere the window's state is sampled once a frame, which keeps key
/// taps (raylib queues key presses) but can miss such a click.
/// </summary>
internal sealed class WindowInput : IInputSource, IDisposable
{
    private static readonly int[] s_sampledKeys = [.. Enum.GetValues<KeyboardKey>().Select(k => (int)k).Where(k => k > 0 && k != (int)KeyboardKey.F12)];

    private readonly List<WindowEvent> _arrived = [];
    private readonly EventFrames _frames = new();
    private readonly DeveloperPanelPainter? _panel;
    private readonly Func<Vector2, Vector2>? _toPanel;
    private bool _mouseWasDown;

    /// <param name="panel">The developer panel: while it shows, the mouse clicks and scrolls it instead of touching the game.</param>
    /// <param name="toPanel">Maps a window point into the panel's space.</param>
    public WindowInput(DeveloperPanelPainter? panel = null, Func<Vector2, Vector2>? toPanel = null)
    {
        _panel = panel;
        _toPanel = toPanel;
        Collecting = GlfwEvents.TryInstall(out var why);
        Log.Info(Collecting
            ? "Window input: key and mouse events are collected as they arrive"
            : $"Window input: the window's state is sampled once a frame ({why}); a click shorter than a frame may be missed");
    }

    /// <summary>Key and mouse-button events are collected as they arrive (not sampled).</summary>
    public bool Collecting { get; }

    /// <summary>Whether losing the focus or being minimised reports the player away (the game pauses); off for autoplay.</summary>
    public bool ReportsAway { get; init; } = true;

    /// <summary>The left mouse button went down in this frame (a click, however short).</summary>
    public bool MousePressed { get; private set; }

    public void Report(InputReport report)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        report.ScreenSize = size;
        report.ScreenDpi = EquivalentDpi(Rendering.Letterbox.Fit((int)size.X, (int)size.Y).Width);
        report.Away = ReportsAway && (!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());

        bool mouseDown;
        Vector2 pointer;
        if (Collecting)
        {
            GlfwEvents.Drain(_arrived);
            _frames.NextFrame(_arrived);
            _arrived.Clear();
            foreach (var code in _frames.HeldKeys)
                report.Keys.Add((Key)code);
            mouseDown = _frames.IsHeld(WindowEventKind.MouseButton, 0);
            pointer = _frames.LeftPressedAt ?? Raylib.GetMousePosition();
            MousePressed = _frames.LeftPressedAt is not null;
        }
        else
        {
            foreach (var code in s_sampledKeys)
            {
                if (Raylib.IsKeyDown((KeyboardKey)code))
                    report.Keys.Add((Key)code);
            }
            // A key pressed and released within the last poll is still in raylib's queue of presses.
            for (var code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
            {
                if (!report.Keys.Contains((Key)code))
                    report.Keys.Add((Key)code);
            }
            mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
            pointer = Raylib.GetMousePosition();
            MousePressed = mouseDown && !_mouseWasDown;
        }
        _mouseWasDown = mouseDown;
        BuiltInKeys.KeepFromRaylib();

        if (_panel is { Visible: true } panel)
        {
            var at = _toPanel?.Invoke(pointer) ?? pointer;
            panel.MouseInTarget = at;
            panel.Scroll(Raylib.GetMouseWheelMove());
            if (MousePressed)
                panel.Click(at);
        }
        else
        {
            if (mouseDown)
                report.Touches.Add(new TouchPoint(0, pointer));
            var count = Raylib.GetTouchPointCount();
            for (var i = 1; i < count; i++)
                report.Touches.Add(new TouchPoint(Raylib.GetTouchPointId(i) + 1, Raylib.GetTouchPosition(i)));
        }
        report.Gamepad = Gamepad();
    }

    /// <summary>The first connected gamepad's left stick and buttons; the default when none is connected.</summary>
    private static GamepadState Gamepad()
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
                continue;
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            var buttons = PadButtons.None;
            foreach (var (button, ours) in s_padButtons)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                    buttons |= ours;
            }
            return new GamepadState(stick, buttons);
        }
        return default;
    }

    private static readonly (GamepadButton, PadButtons)[] s_padButtons =
    [
        (GamepadButton.RightFaceDown, PadButtons.South),
        (GamepadButton.RightFaceRight, PadButtons.East),
        (GamepadButton.RightFaceLeft, PadButtons.West),
        (GamepadButton.RightFaceUp, PadButtons.North),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp),
        (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Back),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
    ];

    /// <summary>
    /// The density that makes scaled movement on desktop match a phone's: the game area is treated as a
    /// 1080-pixel-wide phone screen at 400 dots per inch, whatever its size in the window.
    /// </summary>
    public static float EquivalentDpi(float gameAreaWidth) => gameAreaWidth <= 0f ? 0f : gameAreaWidth * 400f / 1080f;

    public void Dispose() => GlfwEvents.Uninstall();
}
