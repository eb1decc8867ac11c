namespace Stackfire.Engine.DeveloperPanel;

/// <summary>
/// The options containers the developer panel shows (<see cref="Runtime.OptionsRegistry"/>), in the order they
/// were added. A container is any object; the panel lists its public instance members (see
/// <see cref="OptionsPanelModel"/>). This folder is the panel's headless model; the game's own options
/// container (DeveloperOptions) lives in src/DevTools and the window draws the panel (Desktop's
/// DeveloperPanelPainter).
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
