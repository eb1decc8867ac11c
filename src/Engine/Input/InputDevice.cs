namespace Stackfire.Engine.Input;

/// <summary>What the player used last (<see cref="InputSystem.LastDevice"/>), for hints that name the controls.</summary>
public enum InputDevice
{
    /// <summary>A finger or the mouse.</summary>
    Pointer,

    Keyboard,

    Gamepad,
}
