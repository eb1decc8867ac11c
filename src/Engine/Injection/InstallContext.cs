using Microsoft.Extensions.DependencyInjection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Injection;

/// <summary>
/// What an installer binds into: the raw <see cref="Services"/> collection and helpers for the bindings
/// the game uses. Singletons made by the container are made on first request.
/// </summary>
public sealed class InstallContext
{
    internal InstallContext(Runtime runtime, Scene? scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public Runtime Runtime { get; }

    /// <summary>The scene whose container is being filled, or null for the application container.</summary>
    public Scene? Scene { get; }

    public IServiceCollection Services { get; } = new ServiceCollection();

    /// <summary>Binds <typeparamref name="TService"/> to the one given object.</summary>
    public InstallContext BindInstance<TService>(TService instance) where TService : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        Services.AddSingleton(instance);
        return this;
    }

    /// <summary>Binds <typeparamref name="TService"/> to one object the container constructs from its constructor.</summary>
    public InstallContext BindSingleton<TService>() where TService : class
    {
        Services.AddSingleton<TService>();
        return this;
    }

    /// <summary>Binds <typeparamref name="TService"/> to one <typeparamref name="TImplementation"/> the container constructs.</summary>
    public InstallContext BindSingleton<TService, TImplementation>() where TService : class where TImplementation : class, TService
    {
        Services.AddSingleton<TService, TImplementation>();
        return this;
    }

    /// <summary>Binds <typeparamref name="TService"/> to one object made by <paramref name="factory"/> on first request.</summary>
    public InstallContext BindSingleton<TService>(Func<IServiceProvider, TService> factory) where TService : class
    {
        Services.AddSingleton(factory);
        return this;
    }

    /// <summary>Binds <typeparamref name="TService"/> to a new <typeparamref name="TImplementation"/> on every request.</summary>
    public InstallContext BindTransient<TService, TImplementation>() where TService : class where TImplementation : class, TService
    {
        Services.AddTransient<TService, TImplementation>();
        return this;
    }

    /// <summary>
    /// Binds <typeparamref name="TService"/> to the one component of that type found in this scene's hierarchy,
    /// inactive objects included, looked up on first request.
    /// </summary>
    public InstallContext BindFromHierarchy<TService>() where TService : class => BindFromHierarchy<TService, TService>();

    /// <summary>Binds <typeparamref name="TService"/> (an interface) to the one <typeparamref name="TComponent"/> in this scene's hierarchy, inactive objects included.</summary>
    public InstallContext BindFromHierarchy<TService, TComponent>() where TService : class where TComponent : class, TService
    {
        var scene = Scene ?? throw new InvalidOperationException(
            $"binding {typeof(TService).Name} to a component in the hierarchy needs a scene; the application container has none");
        Services.AddSingleton<TService>(_ => (TService)FindInHierarchy(scene, typeof(TComponent), typeof(TService)));
        return this;
    }

    internal static object FindInHierarchy(Scene scene, Type componentType, Type requested)
    {
        var objects = new List<SceneObject>();
        foreach (var root in scene.RootObjects)
            root.CollectHierarchy(objects);
        object? first = null;
        var count = 0;
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (!c.IsDestroyed && componentType.IsInstanceOfType(c))
                {
                    first ??= c;
                    count++;
                }
            }
        }
        if (first is null)
            throw new InjectionException($"no {componentType.Name} found in the hierarchy of scene {scene.Name} (inactive objects included) for the binding of {requested.FullName}");
        if (count > 1)
            Log.Warning($"{count} components of type {componentType.Name} in scene {scene.Name}; {requested.Name} is bound to the first, on '{((Component)first).SceneObject.Path}'");
        return first;
    }
}
