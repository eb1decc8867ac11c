using System.Diagnostics.CodeAnalysis;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Scenes;

/// <summary>
/// An object of a loaded scene: a name, a tag, a layer, an active flag, a transform and components.
/// A destroyed object counts as absent everywhere from the moment <see cref="Destroy"/> is called;
/// its disable and destruction calls run at the end of the frame.
/// </summary>
public sealed partial class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates a live object in the current runtime's active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(parent?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException($"no runtime is current to create '{name}' in"),
            name, parent, born: true)
    {
    }

    internal SceneObject(Runtime runtime, string name, SceneObject? parent, bool born, Scene? scene = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        IsBorn = born;
        if (parent is not null)
            Transform.SetParent(parent.Transform, keepWorldPose: false);
        else
        {
            Scene = scene ?? runtime.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index, 0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    // The content file this object was read from and its path there, for the faults a component finds in
    // its own fields at run time (see ContentException.At); null for objects made in code.
    internal string? SourceFile;
    internal string? SourcePath;

    // The scene whose root list holds this object, and its place there (see Scene).
    internal Scene? RootOf;
    internal int RootIndex = -1;

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>False while a loader is still building and binding the object; lifecycle calls wait for birth.</summary>
    public bool IsBorn { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>"Root/Child/Grandchild" from the scene root, for messages.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    private Component Attach(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.SceneObject = this;
        _components.Add(component);
        Runtime.Lifecycle.Register(component);
        if (IsBorn)
            Runtime.Lifecycle.Refresh(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
                results.Add(t);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        // Indexed, not foreach: the children are an interface view, whose enumerator would be a heap object per call.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, parents before children.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Every object of this hierarchy, this one first, parents before children.</summary>
    public void CollectHierarchy(List<SceneObject> results, bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        results.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectHierarchy(results, includeInactive);
    }

    /// <summary>Marks this root object to survive single scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; '{Path}' has a parent");
            return;
        }
        MoveToScene(Runtime.Scenes.PersistentScene);
    }

    /// <summary>Removes this object, its children and their components. They count as absent at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        MarkDestroyed();
        Runtime.Lifecycle.QueueDestroy(this);
    }

    private void MarkDestroyed()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.MarkDestroyed();
        IsDestroyed = true;
        foreach (var c in _components)
            c.IsDestroyed = true;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
            return;
        if (Parent is null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.MoveToScene(scene);
    }

    internal void DetachFromScene()
    {
        if (Parent is null)
            Scene?.RemoveRoot(this);
        else
            Parent.Transform.DetachChildForDestroy(Transform);
    }

    /// <summary>Called by a loader once the object and its hierarchy are bound: runs creation and enable calls.</summary>
    internal void Birth()
    {
        var objects = new List<SceneObject>();
        CollectHierarchy(objects);
        foreach (var o in objects)
            o.IsBorn = true;
        foreach (var o in objects)
        {
            foreach (var c in o._components.ToArray())
                Runtime.Lifecycle.Refresh(c);
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (!IsBorn || wasActive == ActiveInHierarchy)
            return;
        RefreshSubtree();
    }

    // Index loops rather than copies: pool spawns and despawns toggle whole hierarchies and must not
    // allocate. Refresh is idempotent, so a hook that adds components or children mid-walk does no harm.
    private void RefreshSubtree()
    {
        for (var i = 0; i < _components.Count; i++)
            Runtime.Lifecycle.Refresh(_components[i]);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshSubtree();
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>The presence test for engine objects: absent when null or destroyed.</summary>
public static class Presence
{
    public static bool IsLive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsLive([NotNullWhen(true)] this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;

    /// <summary>
    /// The unique-instance pattern of a component kept in a static <paramref name="instance"/> field: while another
    /// live component holds it, <paramref name="component"/>'s object is destroyed and the result is false; otherwise
    /// <paramref name="component"/> becomes the instance.
    /// </summary>
    public static bool ClaimInstance<T>(this T component, ref T? instance) where T : Component
    {
        if (instance.IsLive() && instance != component)
        {
            component.SceneObject.Destroy();
            return false;
        }
        instance = component;
        return true;
    }
}
