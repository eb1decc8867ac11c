using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>
/// A gamepad as it is in one frame: its left stick (x right, y down, each −1 to 1, before any dead zone) and the
/// buttons held. The default is no pad: the stick at rest and nothing held.
/// </summary>
public readonly record struct GamepadState(Vector2 LeftStick, PadButtons Buttons)
{
    public bool IsHeld(PadButtons button) => (Buttons & button) == button && button != PadButtons.None;
}
