using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.UI;

/// <summary>
/// A clickable element. A finger that touches down on it and lifts while still over it clicks it
/// (see <see cref="Input.TouchInput"/>). A click runs the authored <see cref="Bindings"/> in order, then the
/// listeners added at run time in the order they were added. A button that is not
/// <see cref="Interactable"/>, disabled or on an inactive object does not click; it still blocks touches
/// through its touch-target graphic.
/// </summary>
public sealed class UIButton : Component
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _snapshotDirty;

    /// <summary>The clickable flag; the drawing side shows a button that is not clickable as dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The key that presses this button while it is the topmost one with that shortcut (see <see cref="Input.InputSystem"/>).</summary>
    public ButtonShortcut Shortcut { get; set; }

    /// <summary>Authored click actions, filled by the content binder.</summary>
    public List<ClickBinding> Bindings { get; set; } = [];

    /// <summary>True while a finger that touched down on this button is held (for the pressed look).</summary>
    public bool IsPressed { get; internal set; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotDirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
            _snapshotDirty = true;
    }

    /// <summary>Removes the listeners added at run time; the authored bindings stay.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotDirty = true;
    }

    /// <summary>Clicks the button if it is clickable now; returns whether it clicked.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable)
            return false;
        foreach (var binding in Bindings)
            Guard.Run("click binding", binding, this, binding, static b => b.Invoke());
        if (_snapshotDirty)
        {
            _snapshot = [.. _listeners];
            _snapshotDirty = false;
        }
        // A listener may add or remove listeners; this click runs the ones present when it began.
        foreach (var listener in _snapshot)
            Guard.Run("click listener", null, this, listener, static l => l());
        return true;
    }

    protected internal override void OnDisable() => IsPressed = false;
}
