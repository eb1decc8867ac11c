namespace Stackfire.Engine.DevPanel;

/// <summary>
/// The options containers the developer panel shows, in the order they were added. A container is any
/// object; the panel lists its public instance members (see <see cref="OptionsPanelModel"/>).
/// </summary>
public sealed class OptionsRegistry
{
    private readonly List<object> _containers = [];

    public IReadOnlyList<object> Containers => _containers;

    /// <summary>Raised after a container was added or removed, so an open panel can rebuild its model.</summary>
    public event Action? Changed;

    /// <summary>Adds <paramref name="container"/>; adding the same object again changes nothing.</summary>
    public void AddContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (_containers.Any(c => ReferenceEquals(c, container)))
            return;
        _containers.Add(container);
        Changed?.Invoke();
    }

    public bool RemoveContainer(object container)
    {
        var index = _containers.FindIndex(c => ReferenceEquals(c, container));
        if (index < 0)
            return false;
        _containers.RemoveAt(index);
        Changed?.Invoke();
        return true;
    }
}
