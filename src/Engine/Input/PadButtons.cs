namespace Stackfire.Engine.Input;

/// <summary>
/// Gamepad buttons by position on a standard (Xbox-style) pad: <see cref="South"/> is A on an Xbox pad and
/// the cross on a PlayStation one.
/// </summary>
[Flags]
public enum PadButtons
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    DpadLeft = 1 << 4,
    DpadRight = 1 << 5,
    DpadUp = 1 << 6,
    DpadDown = 1 << 7,
    Start = 1 << 8,
    Back = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
}
