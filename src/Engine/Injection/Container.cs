using Microsoft.Extensions.DependencyInjection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Injection;

/// <summary>
/// One container over Microsoft.Extensions.DependencyInjection: the application's, or a scene's that
/// falls back to the application's for everything it does not bind itself. Types it constructs get
/// their constructor arguments from this container (fallback included) and their [Inject] members filled.
/// </summary>
public sealed class Container : IServiceProvider, IServiceProviderIsService, IDisposable
{
    private readonly ServiceProvider _own;
    private readonly IServiceProviderIsService? _ownIsService;

    internal Container(IServiceCollection services, Container? parent, Scene? scene)
    {
        Parent = parent;
        Scene = scene;
        IServiceCollection rewritten = new ServiceCollection();
        foreach (var d in services)
            rewritten.Add(Rewrite(d));
        _own = rewritten.BuildServiceProvider(new ServiceProviderOptions { ValidateOnBuild = false, ValidateScopes = false });
        _ownIsService = _own.GetService<IServiceProviderIsService>();
        foreach (var d in services)
        {
            if (d.ImplementationInstance is { } instance and not Component)
                InjectMembers(instance, $"the instance bound to {d.ServiceType.Name}");
        }
    }

    /// <summary>The container this one falls back to (the application's), or null for the application's.</summary>
    public Container? Parent { get; }

    /// <summary>The scene this container serves, or null for the application's.</summary>
    public Scene? Scene { get; }

    public object? GetService(Type serviceType)
    {
        if (serviceType == typeof(IServiceProvider) || serviceType == typeof(Container) || serviceType == typeof(IServiceProviderIsService))
            return this;
        return _own.GetService(serviceType) ?? Parent?.GetService(serviceType);
    }

    public bool IsService(Type serviceType) =>
        serviceType == typeof(IServiceProvider) || (_ownIsService?.IsService(serviceType) ?? false) || (Parent?.IsService(serviceType) ?? false);

    /// <summary>The object bound to <typeparamref name="T"/>.</summary>
    /// <exception cref="InjectionException">Nothing is bound to it here or in the fallback.</exception>
    public T Resolve<T>() where T : class => (T)Resolve(typeof(T), "code");

    internal object Resolve(Type type, string requestedBy)
    {
        object? found;
        try
        {
            found = GetService(type);
        }
        catch (Exception ex) when (ex is not InjectionException)
        {
            throw new InjectionException($"resolving {type.FullName} requested by {requestedBy} failed: {ex.Message}", ex);
        }
        return found ?? throw new InjectionException($"no binding for {type.FullName} requested by {requestedBy}{Where}");
    }

    private string Where => Scene is null ? " (application container)" : $" (container of scene {Scene.Name})";

    /// <summary>Fills the [Inject] members of <paramref name="target"/>; a missing binding of a required member throws.</summary>
    public void Inject(object target) => InjectMembers(target, target.GetType().Name, throwOnMissing: true);

    /// <summary>Fills [Inject] members; missing bindings are logged as errors unless <paramref name="throwOnMissing"/>.</summary>
    internal void InjectMembers(object target, string owner, bool throwOnMissing = false)
    {
        foreach (var member in InjectionMembers.Of(target.GetType()))
        {
            try
            {
                var requester = $"{target.GetType().Name}.{member.Name} of {owner}";
                if (member.Optional)
                {
                    if (GetService(member.Type) is { } optional)
                        member.Set(target, optional);
                    continue;
                }
                member.Set(target, Resolve(member.Type, requester));
            }
            catch (InjectionException ex) when (!throwOnMissing)
            {
                Log.Error(ex.Message);
            }
        }
    }

    /// <summary>Constructs <paramref name="type"/> from this container and fills its [Inject] members.</summary>
    internal object Construct(Type type)
    {
        var instance = ActivatorUtilities.CreateInstance(this, type);
        InjectMembers(instance, "the container", throwOnMissing: true);
        return instance;
    }

    // Types the container constructs take their dependencies through this container, so that a scene
    // binding can depend on an application binding.
    private ServiceDescriptor Rewrite(ServiceDescriptor d)
    {
        if (d.IsKeyedService || d.ImplementationType is not { } impl || impl.IsGenericTypeDefinition)
            return d;
        return new ServiceDescriptor(d.ServiceType, _ => Construct(impl), d.Lifetime);
    }

    public void Dispose() => _own.Dispose();

    public override string ToString() => Scene is null ? "application container" : $"container of scene {Scene.Name}";
}
