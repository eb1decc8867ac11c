using System.Diagnostics;
using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose derived
/// through the parent chain. Scale is applied before rotation; the world scale of a child of a rotated,
/// non-uniformly scaled parent is the per-axis product (no shear), which is all the game needs.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    // Whoever must hear of moves of this transform's world pose (the physics bodies it places), and how many
    // transforms in this subtree have someone listening, so a move walks only the branches that matter.
    private List<ITransformWatcher>? _watchers;
    private int _watchedBelow;

    /// <summary>Raised by any change of this transform's local pose or parent; physics reads it to resync.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Local rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Sets the world position and rotation together: one change, the parent chain read once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        Changed();
    }

    /// <summary>World rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The world scale: the product of the local scales up the parent chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Rotations.Forward(Rotation);
    public Vector3 Up => Rotations.Up(Rotation);
    public Vector3 Right => Rotations.Right(Rotation);

    /// <summary>Sum of this transform's and every ancestor's <see cref="Version"/>; changes whenever the world pose may have.</summary>
    public int WorldVersion => Parent is null ? Version : Version + Parent.WorldVersion * 31;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'");
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        if (Parent is null)
            SceneObject.Scene?.RemoveRoot(SceneObject);
        Parent?.AddWatchedBelow(-_watchedBelow);
        Parent = parent;
        parent?.AddWatchedBelow(_watchedBelow);
        if (parent is null)
            SceneObject.Scene?.AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }

        if (keepWorldPose)
        {
            // The same local pose the world setters would give, taken in one change.
            if (parent is null)
            {
                _localPosition = position;
                _localRotation = Quaternion.Normalize(rotation);
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(position);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        Changed();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part) { next = c; break; }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>Tells <paramref name="watcher"/> of every later move of this transform's world pose, its parents' included.</summary>
    internal void AddWatcher(ITransformWatcher watcher)
    {
        (_watchers ??= []).Add(watcher);
        if (_watchers.Count == 1)
            AddWatchedBelow(1);
    }

    /// <summary>Undoes one <see cref="AddWatcher"/> of <paramref name="watcher"/>.</summary>
    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        if (_watchers is null || !_watchers.Remove(watcher))
            return;
        if (_watchers.Count == 0)
            AddWatchedBelow(-1);
    }

    private void AddWatchedBelow(int count)
    {
        if (count == 0)
            return;
        for (var t = this; t is not null; t = t.Parent)
        {
            t._watchedBelow += count;
            Debug.Assert(t._watchedBelow >= 0, "more watchers removed than added");
        }
    }

    private void Changed()
    {
        Version++;
        if (_watchedBelow > 0)
            TellWatchers();
    }

    private void TellWatchers()
    {
        if (_watchers is { } watchers)
        {
            for (var i = 0; i < watchers.Count; i++)
                watchers[i].TransformMoved();
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child._watchedBelow > 0)
                child.TellWatchers();
        }
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
