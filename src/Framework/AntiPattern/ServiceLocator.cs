using Stackfire.Engine.Logging;

namespace Corvanth.Lite.AntiPattern;

/// <summary>
/// One process-wide registry from a type to one object of that type, beside the dependency-injection
/// container. Lookups are by the exact type used at registration. Entries are never removed.
/// </summary>
public class ServiceLocator
{
    private readonly Dictionary<Type, object?> _registeredServices = [];
    private readonly List<object> _indestructibleInstances = [];

    public static ServiceLocator Instance { get; } = new();

    /// <summary>Registers <paramref name="service"/> under <typeparamref name="T"/> as written at the call; a second registration warns and keeps the first.</summary>
    public void RegisterService<T>(T service)
    {
        if (_registeredServices.ContainsKey(typeof(T)))
        {
            Log.Warning("Service of type " + typeof(T).FullName + " already registered!");
            return;
        }
        _registeredServices[typeof(T)] = service;
    }

    /// <summary>The object registered under exactly <typeparamref name="T"/>; a warning, false and null when there is none.</summary>
    public bool TryGetService<T>(out T service)
    {
        if (_registeredServices.TryGetValue(typeof(T), out var stored))
        {
            service = (T)stored!;
            return true;
        }
        Log.Warning("Service of type " + typeof(T).FullName + " not found!");
        service = default!;
        return false;
    }

    /// <summary>Keeps <paramref name="obj"/> referenced until <see cref="RemoveFromNonDestroyable"/>; no duplicates.</summary>
    public void AddToIndestructible(object obj)
    {
        if (!_indestructibleInstances.Contains(obj))
            _indestructibleInstances.Add(obj);
    }

    /// <summary>Releases the first reference to <paramref name="obj"/>, if held.</summary>
    public void RemoveFromNonDestroyable(object obj) => _indestructibleInstances.Remove(obj);

    internal bool IsKept(object obj) => _indestructibleInstances.Contains(obj);
}
