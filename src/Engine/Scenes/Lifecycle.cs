namespace Stackfire.Engine.Scenes;

/// <summary>
/// Keeps every component's lifecycle state and runs its hooks: creation and enable calls as objects
/// become active, the first-frame and every-frame phases, and the end-of-frame removal of destroyed
/// objects. Each hook runs inside <see cref="Guard"/>: one faulty component never stops the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _pendingFirstFrame = [];
    private readonly List<Component> _everyFrame = [];
    private readonly List<SceneObject> _destroyedObjects = [];
    private readonly List<Component> _destroyedComponents = [];
    // Working lists of the removal of destroyed objects, kept for reuse (a stack, as destruction calls may unload a scene).
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly List<Component> _all = [];
    private bool _everyFrameDirty;
    private bool _allDirty;

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Components registered and not yet removed, for diagnostics and soak checks.</summary>
    public int ComponentCount => _all.Count;

    internal void Register(Component component)
    {
        component.LifecycleIndex = _all.Count;
        _all.Add(component);
        if ((component.Hooks & PhysicsHooks.ContactStay) != 0)
            HasContactStayHooks = true;
    }

    /// <summary>Whether a component whose type overrides <see cref="Component.OnContactStay"/> was ever registered: until one is, physics has no stays to call.</summary>
    internal bool HasContactStayHooks { get; private set; }

    /// <summary>Brings a component's creation, enable and disable calls in line with its object's state.</summary>
    internal void Refresh(Component c)
    {
        var obj = c.SceneObject;
        if (!obj.IsBorn)
            return;
        var live = !c.IsDestroyed && obj.ActiveInHierarchy;
        if (live && !c.Created)
        {
            c.Created = true;
            Guard.Run("creation", c, static x => x.OnCreate());
            if (c.IsDestroyed || !obj.ActiveInHierarchy)
                return;
        }
        var shouldEnable = live && c.Enabled && c.Created && !c.IsDestroyed;
        if (shouldEnable && !c.EnableCalled)
        {
            c.EnableCalled = true;
            Guard.Run("enable", c, static x => x.OnEnable());
            if (!c.Started && !c.StartQueued && c.EnableCalled)
            {
                c.StartQueued = true;
                _pendingFirstFrame.Add(c);
            }
        }
        else if (!shouldEnable && c.EnableCalled)
        {
            c.EnableCalled = false;
            _runtime.Timers.StopRoutines(c);
            Guard.Run("disable", c, static x => x.OnDisable());
        }
    }

    /// <summary>Frame phase: first-frame calls, including those of components created by other first-frame calls.</summary>
    internal void RunFirstFrameCalls()
    {
        for (var i = 0; i < _pendingFirstFrame.Count; i++)
        {
            var c = _pendingFirstFrame[i];
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled || !c.EnableCalled)
                continue;
            c.Started = true;
            Guard.Run("first frame", c, static x => x.OnFirstFrame());
            if (OverridesFrame(c.GetType()))
                _everyFrame.Add(c);
        }
        _pendingFirstFrame.Clear();
    }

    /// <summary>Frame phase: every-frame calls of started components, in the order they started.</summary>
    internal void RunFrameCalls()
    {
        var count = _everyFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _everyFrame[i];
            if (c.IsDestroyed)
            {
                _everyFrameDirty = true;
                continue;
            }
            if (c.EnableCalled)
                Guard.Run("frame", c, static x => x.OnFrame());
        }
    }

    internal void QueueDestroy(SceneObject obj) => _destroyedObjects.Add(obj);

    internal void QueueDestroy(Component c) => _destroyedComponents.Add(c);

    /// <summary>Frame phase (last): disable and destruction calls of everything destroyed, then removal.</summary>
    internal void FlushDestroyed()
    {
        // Destruction calls may destroy more; loop until nothing is left.
        while (_destroyedObjects.Count > 0 || _destroyedComponents.Count > 0)
        {
            if (_destroyedComponents.Count > 0)
            {
                var comps = _componentLists.Count > 0 ? _componentLists.Pop() : [];
                comps.AddRange(_destroyedComponents);
                _destroyedComponents.Clear();
                foreach (var c in comps)
                {
                    EndComponent(c);
                    c.SceneObject.RemoveComponent(c);
                }
                comps.Clear();
                _componentLists.Push(comps);
            }
            if (_destroyedObjects.Count > 0)
            {
                var objs = RentObjectList();
                objs.AddRange(_destroyedObjects);
                _destroyedObjects.Clear();
                foreach (var o in objs)
                    DestroyNow(o);
                ReturnObjectList(objs);
            }
        }
        Compact();
    }

    /// <summary>Removes an object and its hierarchy at once (scene unloads).</summary>
    internal void DestroyNow(SceneObject root)
    {
        var objects = RentObjectList();
        root.CollectHierarchy(objects);
        foreach (var o in objects)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                c.IsDestroyed = true;
                EndComponent(c);
            }
        }
        ReturnObjectList(objects);
        root.DetachFromScene();
        if (!root.IsDestroyed)
            root.Destroy();
        _destroyedObjects.Remove(root);
    }

    private List<SceneObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : [];

    private void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    /// <summary>Application-quit calls on every created component.</summary>
    internal void RunApplicationQuit()
    {
        foreach (var c in _all.ToArray())
        {
            if (!c.IsDestroyed && c.Created)
                Guard.Run("application quit", c, static x => x.OnApplicationQuit());
        }
    }

    private void EndComponent(Component c)
    {
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            Guard.Run("disable", c, static x => x.OnDisable());
        }
        _runtime.Timers.DropOwner(c);
        if (c.Created)
        {
            c.Created = false;
            Guard.Run("destruction", c, static x => x.OnDestroyed());
        }
        c.DisposeAttached();
        _everyFrameDirty = true;
        _allDirty = true;
    }

    private void Compact()
    {
        if (_everyFrameDirty)
        {
            _everyFrame.RemoveAll(static c => c.IsDestroyed);
            _everyFrameDirty = false;
        }
        if (_allDirty)
        {
            _all.RemoveAll(static c => c.IsDestroyed);
            _allDirty = false;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_overridesFrame = new();

    private static bool OverridesFrame(Type t) => s_overridesFrame.GetOrAdd(t, static type =>
        type.GetMethod(nameof(Component.OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .DeclaringType != typeof(Component));
}
