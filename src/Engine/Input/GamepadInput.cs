using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>
/// The gamepad as the frame's report has it (<see cref="InputSystem.Gamepad"/>): its stick, the buttons held and
/// those pressed since the last frame. <see cref="ButtonPressed"/> is raised in the input phase, after the
/// fingers, once for each button pressed in this frame.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>Stick movement below this (of a full push, 1) counts as the stick at rest: worn sticks never rest at 0.</summary>
    public const float DeadZone = 0.25f;

    private readonly InputHandlers<PadButtons> _onPressed = new(nameof(ButtonPressed));

    public GamepadState State { get; private set; }

    /// <summary>Buttons held now and not in the last frame.</summary>
    public PadButtons Pressed { get; private set; }

    /// <summary>The left stick with the dead zone taken out: 0 within it, rising to ±1 at a full push.</summary>
    public Vector2 Stick
    {
        get
        {
            var s = State.LeftStick;
            return new Vector2(Shape(s.X), Shape(s.Y));
        }
    }

    /// <summary>Raised in the input phase for each button pressed in this frame.</summary>
    public event Action<PadButtons> ButtonPressed
    {
        add => _onPressed.Add(value);
        remove => _onPressed.Remove(value);
    }

    public bool IsDown(PadButtons button) => State.IsHeld(button);

    public bool WasPressed(PadButtons button) => (Pressed & button) == button && button != PadButtons.None;

    internal void Apply(GamepadState state)
    {
        Pressed = state.Buttons & ~State.Buttons;
        State = state;
    }

    internal void RaisePressed()
    {
        for (var bits = (int)Pressed; bits != 0; bits &= bits - 1)
            _onPressed.Raise((PadButtons)(bits & -bits));
    }

    private static float Shape(float v)
    {
        if (float.IsNaN(v))
            return 0f;
        var a = MathF.Abs(v);
        return a <= DeadZone ? 0f : MathF.CopySign(MathF.Min(1f, (a - DeadZone) / (1f - DeadZone)), v);
    }
}
