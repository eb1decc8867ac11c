using Microsoft.Extensions.DependencyInjection;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Injection;

/// <summary>
/// The containers of one runtime: the application container, built once from the application
/// installers (those added in code and those the first scene files list) and kept for the whole run,
/// and one container per loaded scene built from the scene file's installers. Disposed with its runtime,
/// with every container it built.
/// </summary>
public sealed class Injector : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Installer> _applicationInstallers = [];
    private readonly Dictionary<Scene, Container> _scenes = [];
    // What an object made before the application container exists is injected from: nothing is bound yet.
    private readonly Container _none;
    private Container? _application;
    private bool _disposed;

    internal Injector(Runtime runtime)
    {
        _runtime = runtime;
        _none = new Container(new ServiceCollection(), null, null);
    }

    /// <summary>True once the application container exists; from then on no application installer can be added.</summary>
    public bool IsApplicationBuilt => _application is not null;

    /// <summary>The application container, once built (<see cref="BuildApplication"/>, or the first scene's activation).</summary>
    /// <exception cref="InvalidOperationException">It is not built yet.</exception>
    public Container Application
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _application ?? throw new InvalidOperationException("the application container is not built yet: the first scene's activation builds it, or BuildApplication");
        }
    }

    /// <summary>Adds an application installer; once the application container is built, no more can be added.</summary>
    public void AddApplicationInstaller(Installer installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_application is not null)
            throw new InvalidOperationException($"the application container is already built; {installer.GetType().Name} comes too late");
        if (!_applicationInstallers.Contains(installer))
            _applicationInstallers.Add(installer);
    }

    /// <summary>
    /// Builds the application container from the application installers added so far, for a host or test that
    /// composes a runtime without scene files; a scene's activation does it otherwise, with the installers the
    /// scene lists.
    /// </summary>
    /// <exception cref="InvalidOperationException">It is built already.</exception>
    public Container BuildApplication()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_application is not null)
            throw new InvalidOperationException("the application container is already built");
        return _application = Build(_applicationInstallers, null, null);
    }

    /// <summary>The container of <paramref name="scene"/>, or the application container when the scene has none of its own.</summary>
    /// <remarks>Before the application container is built, an empty one that binds nothing.</remarks>
    public Container For(Scene? scene)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return scene is not null && _scenes.TryGetValue(scene, out var own) ? own : _application ?? _none;
    }

    /// <summary>Fills the [Inject] members of every component of <paramref name="root"/>'s hierarchy (inactive included) from its scene's container.</summary>
    public void InjectHierarchy(SceneObject root) => InjectHierarchy(root, null);

    internal void InjectHierarchy(SceneObject root, Container? container)
    {
        var objects = new List<SceneObject>();
        root.CollectHierarchy(objects);
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed || InjectionMembers.Of(c.GetType()).Length == 0)
                    continue;
                container ??= For(root.Scene);
                container.InjectMembers(c, $"'{o.Path}'");
            }
        }
    }

    /// <summary>Scene activation: the application installers it lists, its own container, then injection of its objects.</summary>
    internal void ActivateScene(Scene scene, SceneFile file, List<SceneObject> roots)
    {
        foreach (var path in file.ApplicationInstallers)
        {
            var installer = LoadInstaller(path, file, "applicationInstallers");
            if (installer is null || _applicationInstallers.Contains(installer))
                continue;
            if (_application is not null)
            {
                Log.Warning($"{file.File} lists application installer \"{path}\", but the application container is already built; it is not installed");
                continue;
            }
            _applicationInstallers.Add(installer);
        }
        var app = _application ?? BuildApplication();
        var container = app;
        if (file.Installers.Count > 0)
        {
            var installers = new List<Installer>();
            foreach (var path in file.Installers)
            {
                if (LoadInstaller(path, file, "installers") is { } installer)
                    installers.Add(installer);
            }
            container = Build(installers, app, scene);
            _scenes[scene] = container;
        }
        foreach (var root in roots)
            InjectHierarchy(root, container);
    }

    internal void ReleaseScene(Scene scene)
    {
        if (_scenes.Remove(scene, out var container))
            container.Dispose();
    }

    /// <summary>Disposes the scene containers still held and the application container (with what they made).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var container in _scenes.Values)
            container.Dispose();
        _scenes.Clear();
        _application?.Dispose();
        _application = null;
        _none.Dispose();
    }

    private static Installer? LoadInstaller(string path, SceneFile file, string key)
    {
        SettingsAsset? asset;
        try
        {
            asset = Resources.LoadAsset(path);
        }
        catch (ContentException ex)
        {
            Log.Error($"{file.File} lists installer \"{path}\" under \"{key}\", which could not be read: {ex.Message}");
            return null;
        }
        if (asset is Installer installer)
            return installer;
        if (asset is not null)
            Log.Error($"{file.File} lists \"{path}\" under \"{key}\", but it is a {asset.GetType().Name}, not an installer");
        return null;
    }

    private Container Build(List<Installer> installers, Container? parent, Scene? scene)
    {
        var context = new InstallContext(_runtime, scene);
        // One broken installer must not stop the scene: its bindings are missing, the others stay.
        foreach (var installer in installers)
            Guard.Run("installation", null, installer, (installer, context), static s => s.installer.InstallBindings(s.context));
        return new Container(context.Services, parent, scene);
    }
}
