using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Input;

/// <summary>
/// Subscribers of one input event (a finger, a key, a pad button, the frame's report). Each runs inside a guard
/// that logs its failure, so one faulty handler does not stop the others or the frame; handlers added or removed
/// while the event is being raised take effect from the next report.
/// </summary>
internal sealed class InputHandlers<T>
{
    private readonly string _what;
    private readonly List<Action<T>> _handlers = [];
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    /// <param name="name">The event's name; a failing handler is logged as "{name} handler of ...".</param>
    public InputHandlers(string name) => _what = name + " handler";

    public int Count => _handlers.Count;

    public void Add(Action<T>? handler)
    {
        if (handler is null)
            return;
        _handlers.Add(handler);
        _dirty = true;
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is null)
            return;
        var i = _handlers.LastIndexOf(handler);
        if (i < 0)
            return;
        _handlers.RemoveAt(i);
        _dirty = true;
    }

    public void Raise(T value)
    {
        if (_dirty)
        {
            _snapshot = [.. _handlers];
            _dirty = false;
        }
        foreach (var handler in _snapshot)
            Guard.Run(_what, null, handler, (handler, value), static s => s.handler(s.value));
    }
}
