using System.Numerics;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Input;

/// <summary>
/// Steering without a touch screen (<see cref="InputSystem.Steering"/>): ←/→, A/D, the pad's d-pad and its left
/// stick move a finger of their own across the screen as a drag would, so the game sees one more finger and
/// knows nothing of keys. The first push touches the finger down on a spot no touch target covers (which starts
/// a run, as the first touch does); holding drags it sideways; it lifts <see cref="Linger"/> seconds after the
/// last push, so pushes in quick succession are one drag. The finger is worked out from the report's keys and
/// pad, so a replayed report brings it back without being part of the report.
/// </summary>
public sealed class KeySteering
{
    /// <summary>The <see cref="TouchPoint.Source"/> of the steering finger; sources the input system reads are numbered from 1.</summary>
    public const int Source = -1;

    private const int PointId = 1;

    private bool _down;
    private Vector2 _position;
    private float _idle;
    private float _pushTime;
    private float _lastPush;
    private bool _tap;

    /// <summary>
    /// How fast a full push drags, in reference pixels per second of real time (the touch model's scaled
    /// movement, so the speed is the same in any window size). At the game's sensitivity, 1400 crosses the
    /// runner's lane (3 units) in a little under a second: quick enough to reach a gate seen late, slow enough
    /// to line up on a stack.
    /// </summary>
    public float Speed { get; set; } = 1400f;

    /// <summary>Seconds from the start of a push to full speed; the push starts at 35 % of it, so a tap moves a little.</summary>
    public float RampTime { get; set; } = 0.18f;

    /// <summary>Seconds of real time the finger stays down after the last push.</summary>
    public float Linger { get; set; } = 0.35f;

    /// <summary>The steering finger is down.</summary>
    public bool IsTouching => _down;

    /// <summary>Where the steering finger is (window pixels), while it is down.</summary>
    public Vector2 Position => _position;

    /// <summary>Left (−1) to right (+1) from the keys, the d-pad and the stick together.</summary>
    public static float Push(KeyboardInput keys, GamepadInput pad)
    {
        var push = 0f;
        if (keys.IsDown(Key.Right) || keys.IsDown(Key.D))
            push += 1f;
        if (keys.IsDown(Key.Left) || keys.IsDown(Key.A))
            push -= 1f;
        if (pad.IsDown(PadButtons.DpadRight))
            push += 1f;
        if (pad.IsDown(PadButtons.DpadLeft))
            push -= 1f;
        push += pad.Stick.X;
        return System.Math.Clamp(push, -1f, 1f);
    }

    /// <summary>Touches the finger down in this frame without moving it (a main-button press on a screen with no main button).</summary>
    internal void Tap() => _tap = true;

    /// <summary>Lifts the finger at once (the window went out of sight).</summary>
    internal void Lift()
    {
        _down = false;
        _pushTime = 0f;
    }

    /// <summary>Works out the finger for this frame and adds it to <paramref name="touches"/> while it is down.</summary>
    internal void AddTouch(List<TouchPoint> touches, float push, Runtime runtime)
    {
        var dt = runtime.Time.UnscaledDeltaTime;
        var tap = _tap;
        _tap = false;
        if (push != 0f || tap)
        {
            _idle = 0f;
            if (!_down)
            {
                if (FreeSpot(runtime.UI) is not { } spot)
                    return;
                _down = true;
                _position = spot;
                _pushTime = 0f;
            }
            else if (push != 0f)
            {
                if (MathF.Sign(push) != MathF.Sign(_lastPush))
                    _pushTime = 0f;
                _pushTime += dt;
                var ramp = RampTime <= 0f ? 1f : MathF.Min(1f, 0.35f + 0.65f * _pushTime / RampTime);
                var touch = runtime.Touch;
                var scaledPerPixel = touch.ScreenDpi > 0f ? touch.ReferenceDpi / touch.ScreenDpi : 1f;
                var width = runtime.UI.ScreenSize.X;
                // The finger may leave the window (the runner stops at its lane's edge anyway); a bound keeps its numbers small.
                var x = System.Math.Clamp(_position.X + push * ramp * Speed * dt / scaledPerPixel, -4f * width, 5f * width);
                _position = new Vector2(x, _position.Y);
            }
            _lastPush = push;
        }
        else if (_down)
        {
            _pushTime = 0f;
            _lastPush = 0f;
            _idle += dt;
            if (_idle >= Linger)
            {
                _down = false;
                return;
            }
        }
        if (_down)
            touches.Add(new TouchPoint(PointId, _position) { Source = Source });
    }

    /// <summary>
    /// A point in the lower middle of the screen that no touch target covers, searched upward from 62 % of the
    /// height; null when every candidate is covered (an open screen), so a push never presses a button.
    /// </summary>
    public static Vector2? FreeSpot(UISystem ui)
    {
        var screen = ui.ScreenSize;
        for (var y = 0.62f; y > 0.3f; y -= 0.04f)
        {
            var p = new Vector2(screen.X * 0.5f, screen.Y * y);
            if (!ui.IsOverUI(p))
                return p;
        }
        return null;
    }
}
