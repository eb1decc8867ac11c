using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Pooling;

/// <summary>
/// Reuses copies of templates. <see cref="Spawn"/> takes a despawned copy of the template when there is one
/// (its enable calls run again) and instantiates a new one otherwise; <see cref="Despawn(SceneObject)"/> deactivates a
/// copy for reuse (its disable calls run). Spawning and despawning a reused copy allocates nothing.
/// Copies keep their run-time state between uses; a copy destroyed meanwhile (its scene unloaded) is
/// dropped and never handed out again.
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    private readonly Dictionary<ObjectTemplate, Stack<SceneObject>> _free = [];
    private readonly Dictionary<SceneObject, Entry> _entries = [];
    private int _pruneAt = 256;

    internal ObjectPool(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Copies this pool made, spawned or despawned, including copies destroyed since (their scene unloaded)
    /// until the pool drops them: it does so when a spawn finds it at its prune mark (256 entries, or twice
    /// the copies left after the last pruning), so the count is bounded but not the number alive.
    /// </summary>
    public int Count => _entries.Count;

    /// <summary>
    /// A copy of <paramref name="template"/>, active, at the world <paramref name="position"/> and <paramref name="rotation"/>,
    /// under <paramref name="parent"/> or as a root of the active scene.
    /// </summary>
    public SceneObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var reused = stack.Pop();
                if (reused.IsDestroyed)
                {
                    _entries.Remove(reused);
                    continue;
                }
                _entries[reused].Free = false;
                Place(reused, position, rotation, parent);
                reused.SetActive(true);
                return reused;
            }
        }
        if (_entries.Count >= _pruneAt)
            Prune();
        var created = _runtime.Instantiate(template, position, rotation, parent);
        _entries[created] = new Entry(template);
        created.SetActive(true);
        return created;
    }

    /// <summary>
    /// Makes inactive copies of <paramref name="template"/> until the pool holds <paramref name="count"/> of them, spawned
    /// or free, so that spawning that many later instantiates nothing: a level sizes its pools from what it holds when
    /// it starts, instead of growing them in the frames of play (instantiating a projectile takes 0.2 to 0.6 ms, the
    /// first ones of a run up to 3 ms). A reserved copy runs its creation and enable calls when it is first spawned, as
    /// a new one does. At most <paramref name="most"/> copies are made in one call, so that a caller can spread the
    /// work over frames. Returns how many copies were made.
    /// </summary>
    public int Reserve(ObjectTemplate template, int count, int most = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(most);
        // Copies destroyed since the last reserve (their scene unloaded) are dropped first: new copies pushed on top of
        // them would keep them in the free stack, and in memory, for good.
        DropDestroyed(template);
        var have = 0;
        foreach (var (obj, entry) in _entries)
        {
            if (entry.Template == template && !obj.IsDestroyed)
                have++;
        }
        if (have >= count || most == 0)
            return 0;
        count = (int)System.Math.Min(count, (long)have + most);
        if (!_free.TryGetValue(template, out var stack))
            _free[template] = stack = new Stack<SceneObject>(count);
        else
            stack.EnsureCapacity(count);
        _entries.EnsureCapacity(_entries.Count + count - have);
        for (var i = have; i < count; i++)
        {
            var copy = _runtime.InstantiateInactive(template);
            _entries[copy] = new Entry(template) { Free = true };
            stack.Push(copy);
        }
        _pruneAt = System.Math.Max(_pruneAt, _entries.Count * 2);
        return count - have;
    }

    /// <summary>
    /// Deactivates <paramref name="obj"/> for reuse by the next <see cref="Spawn"/> of its template. An object
    /// no pool spawned is destroyed instead, with a warning.
    /// </summary>
    public void Despawn(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_entries.TryGetValue(obj, out var entry))
        {
            Log.Warning($"Despawn of '{obj.Path}', which no pool spawned: it is destroyed instead");
            obj.Destroy();
            return;
        }
        if (obj.IsDestroyed)
        {
            _entries.Remove(obj);
            return;
        }
        if (entry.Free)
            return;
        entry.Free = true;
        obj.SetActive(false);
        if (!_free.TryGetValue(entry.Template, out var stack))
            _free[entry.Template] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    /// <summary>Despawns the object <paramref name="component"/> is on.</summary>
    public void Despawn(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Despawn(component.SceneObject);
    }

    /// <summary>True while <paramref name="obj"/> is a copy of this pool that is spawned (not despawned).</summary>
    public bool IsSpawned(SceneObject obj) => _entries.TryGetValue(obj, out var e) && !e.Free && !obj.IsDestroyed;

    /// <summary>
    /// The despawned (or reserved) copy of <paramref name="template"/> the next <see cref="Spawn"/> would hand out, left where
    /// it is, to read what the copy was made with; null when there is none.
    /// </summary>
    public SceneObject? PeekFree(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_free.TryGetValue(template, out var stack))
            return null;
        foreach (var o in stack)
        {
            if (!o.IsDestroyed)
                return o;
        }
        return null;
    }

    /// <summary>Despawned copies of <paramref name="template"/> ready for reuse.</summary>
    public int FreeCount(ObjectTemplate template)
    {
        if (!_free.TryGetValue(template, out var stack))
            return 0;
        var n = 0;
        foreach (var o in stack)
        {
            if (!o.IsDestroyed)
                n++;
        }
        return n;
    }

    private void Place(SceneObject obj, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var t = obj.Transform;
        if (parent is not null)
        {
            if (t.Parent != parent.Transform)
                t.SetParent(parent.Transform, keepWorldPose: false);
        }
        else
        {
            if (t.Parent is not null)
                t.SetParent(null, keepWorldPose: false);
            if (obj.Scene != _runtime.Scenes.ActiveScene)
                obj.MoveToScene(_runtime.Scenes.ActiveScene);
        }
        t.Position = position;
        t.Rotation = rotation;
    }

    private void DropDestroyed(ObjectTemplate template)
    {
        // Looked for first without allocating: a caller sizing its pool a few copies a frame calls this every frame.
        if (_free.TryGetValue(template, out var stack) && HasDestroyed(stack))
        {
            var live = stack.Where(o => !o.IsDestroyed).ToArray();
            stack.Clear();
            for (var i = live.Length - 1; i >= 0; i--)
                stack.Push(live[i]);
        }
        Prune();
    }

    private static bool HasDestroyed(Stack<SceneObject> stack)
    {
        foreach (var o in stack)
        {
            if (o.IsDestroyed)
                return true;
        }
        return false;
    }

    // Copies destroyed while spawned (with their scene) are forgotten now and then.
    private void Prune()
    {
        List<SceneObject>? dead = null;
        foreach (var (obj, _) in _entries)
        {
            if (obj.IsDestroyed)
                (dead ??= []).Add(obj);
        }
        if (dead is not null)
        {
            foreach (var obj in dead)
                _entries.Remove(obj);
        }
        _pruneAt = System.Math.Max(256, _entries.Count * 2);
    }

    private sealed class Entry(ObjectTemplate template)
    {
        public ObjectTemplate Template { get; } = template;

        public bool Free { get; set; }
    }
}
