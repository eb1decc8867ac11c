using Stackfire.Engine.Scenes;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Input;

/// <summary>
/// Names the controls the player is using: the object's <see cref="UIText"/> shows its authored text (the touch
/// and mouse hint) while the last input was a finger or the mouse, <see cref="KeysText"/> after a key and
/// <see cref="PadText"/> after the gamepad (<see cref="InputSystem.LastDevice"/>).
/// </summary>
public sealed class InputHint : Component
{
    private UIText? _text;
    private string _pointerText = "";
    private InputDevice? _shown;

    public string KeysText { get; set; } = "";

    public string PadText { get; set; } = "";

    protected internal override void OnFirstFrame()
    {
        _text = SceneObject.GetComponent<UIText>();
        _pointerText = _text?.Text ?? "";
        Show();
    }

    protected internal override void OnFrame() => Show();

    private void Show()
    {
        var device = Runtime.Input.LastDevice;
        if (_text is null || device == _shown)
            return;
        _shown = device;
        _text.Text = device switch
        {
            InputDevice.Keyboard when KeysText.Length > 0 => KeysText,
            InputDevice.Gamepad when PadText.Length > 0 => PadText,
            _ => _pointerText,
        };
    }
}
