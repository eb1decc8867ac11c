namespace Stackfire.Engine.Scenes;

/// <summary>A loaded scene: its root objects in order. Build index -1 for scenes made at run time.</summary>
public sealed class Scene
{
    // In order; a removed root leaves a hole that is closed before the list is next read, so taking a root
    // out of a scene with hundreds of them (pooled projectiles) costs nothing at once.
    private readonly List<SceneObject?> _roots = [];
    private int _holes;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            CloseHoles();
            return _roots!;
        }
    }

    internal void AddRoot(SceneObject o)
    {
        if (o.RootOf == this)
            return;
        o.RootOf = this;
        o.RootIndex = _roots.Count;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.RootOf != this)
            return;
        _roots[o.RootIndex] = null;
        _holes++;
        o.RootOf = null;
        o.RootIndex = -1;
    }

    internal int IndexOfRoot(SceneObject o)
    {
        CloseHoles();
        return o.RootOf == this ? o.RootIndex : -1;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in this scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in RootObjects.ToArray())
            root.CollectInChildren(results, includeInactive);
        return results;
    }

    private void CloseHoles()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _roots.Count; read++)
        {
            if (_roots[read] is not { } root)
                continue;
            root.RootIndex = write;
            _roots[write++] = root;
        }
        _roots.RemoveRange(write, _roots.Count - write);
        _holes = 0;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
