namespace Stackfire.Engine.Saving;

/// <summary>
/// An open save group from <see cref="KeyValueStore.BeginGroup"/>. <see cref="Complete"/> keeps its keys;
/// disposing it before that puts them back as they were before the group. A group that a quit or a clear
/// already closed is gone: completing or disposing it then does nothing.
/// </summary>
public sealed class SaveGroup : IDisposable
{
    private readonly KeyValueStore.GroupState _state;
    private readonly int _generation;
    private bool _closed;

    internal SaveGroup(KeyValueStore.GroupState state, int generation)
    {
        _state = state;
        _generation = generation;
    }

    /// <summary>The group's writes are all made: they are kept (once no outer group or frame is still open).</summary>
    public void Complete()
    {
        if (_closed)
            return;
        _closed = true;
        KeyValueStore.CompleteGroup(_state, _generation);
    }

    /// <summary>Left without <see cref="Complete"/>: every key of the group goes back to its value from before.</summary>
    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        KeyValueStore.AbandonGroup(_state, _generation);
    }
}
