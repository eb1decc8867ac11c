namespace Stackfire.Engine.Input;

/// <summary>
/// The keyboard as the frame's report has it (<see cref="InputSystem.Keyboard"/>): the keys held, and those
/// pressed or released since the last frame. <see cref="KeyPressed"/> is raised in the input phase, after the
/// fingers, once for each key pressed in this frame.
/// </summary>
public sealed class KeyboardInput
{
    private readonly List<Key> _held = [];
    private readonly List<Key> _pressed = [];
    private readonly List<Key> _released = [];
    private readonly InputHandlers<Key> _onPressed = new(nameof(KeyPressed));

    /// <summary>Keys held in this frame.</summary>
    public IReadOnlyList<Key> Held => _held;

    /// <summary>Keys held now and not in the last frame.</summary>
    public IReadOnlyList<Key> Pressed => _pressed;

    /// <summary>Keys held in the last frame and not now.</summary>
    public IReadOnlyList<Key> Released => _released;

    /// <summary>Raised in the input phase for each key pressed in this frame, in the order the report lists them.</summary>
    public event Action<Key> KeyPressed
    {
        add => _onPressed.Add(value);
        remove => _onPressed.Remove(value);
    }

    public bool IsDown(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    /// <summary>Either Alt key is held (for Alt+Enter).</summary>
    public bool AltDown => IsDown(Key.LeftAlt) || IsDown(Key.RightAlt);

    internal void Apply(List<Key> held)
    {
        _pressed.Clear();
        _released.Clear();
        foreach (var k in _held)
        {
            if (!held.Contains(k))
                _released.Add(k);
        }
        foreach (var k in held)
        {
            if (!_held.Contains(k) && !_pressed.Contains(k))
                _pressed.Add(k);
        }
        _held.Clear();
        foreach (var k in held)
        {
            if (!_held.Contains(k))
                _held.Add(k);
        }
    }

    internal void RaisePressed()
    {
        for (var i = 0; i < _pressed.Count; i++)
            _onPressed.Raise(_pressed[i]);
    }
}
