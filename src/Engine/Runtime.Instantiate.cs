using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Creates a copy of <paramref name="template"/> at the world <paramref name="position"/> and
    /// <paramref name="rotation"/>, under <paramref name="parent"/> or as a root of the active scene. Every
    /// field is bound (references resolve inside the new copy) and injected fields are filled before any
    /// creation or enable call runs; the first-frame calls follow in the next first-frame phase.
    /// </summary>
    /// <exception cref="ContentException">The template's fields do not fit its components.</exception>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var root = Build(template, parent);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        return Bring(root);
    }

    /// <summary>Creates a copy of <paramref name="template"/> with the template's own pose, local to <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null) => Bring(Build(template, parent));

    /// <summary>
    /// A copy of <paramref name="template"/> made inactive, as a root of the active scene: bound and injected, but no
    /// creation or enable call runs until it is activated (the pool's reserve).
    /// </summary>
    internal SceneObject InstantiateInactive(ObjectTemplate template)
    {
        var root = Build(template, null);
        root.SetActive(false);
        return Bring(root);
    }

    private SceneObject Build(ObjectTemplate template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is not null)
            ObjectDisposedException.ThrowIf(parent.IsDestroyed, parent);
        t_current = this;
        return HierarchyBuilder.Build(this, template.File, [template.Root], Scenes.ActiveScene, parent, FaultSink.Throwing)[0];
    }

    private SceneObject Bring(SceneObject root)
    {
        Injection.InjectHierarchy(root, null);
        root.Birth();
        return root;
    }
}
