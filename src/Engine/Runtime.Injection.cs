/*
 * Passes a newly instantiated hierarchy to the runtime's injector, which is made on first access
 * and then reused.
 */
using Stackfire.Engine.Injection;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private Injector? _injection;

    /// <summary>The application container and the scene containers.</summary>
    public Injector Injection => _injection ??= new Injector(this);

    partial void InjectInstantiated(SceneObject root) => Injection.InjectHierarchy(root, null);
}
