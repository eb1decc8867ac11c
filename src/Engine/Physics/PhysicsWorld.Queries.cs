using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Stackfire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPreFilter;
    private readonly DynamicTree.RayCastFilterPost _rayPostFilter;
    private List<RaycastHit>? _rayResults;
    private int _rayMask;
    private bool _rayTriggers;
    private Vector3 _rayOrigin;
    private Vector3 _rayDirection;

    /// <summary>
    /// Every collider that a ray from <paramref name="origin"/> along <paramref name="direction"/> meets within
    /// <paramref name="maxDistance"/> world units, on the layers of <paramref name="layerMask"/> (a bit per layer;
    /// see <see cref="Scenes.Layers.GetMask"/>). <paramref name="results"/> is cleared, then filled nearest first.
    /// Triggers are left out unless <paramref name="includeTriggers"/>. Returns the number of hits. Allocates nothing
    /// once <paramref name="results"/> has grown to its working size.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var length = direction.Length();
        if (_disposed || length <= 0f || !(maxDistance > 0f) || float.IsNaN(length))
            return 0;
        _rayResults = results;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayOrigin = origin;
        _rayDirection = direction / length;
        try
        {
            // The post filter records each hit and rejects it, so the tree goes on to every hit along the ray.
            _world.DynamicTree.RayCast(origin, _rayDirection, maxDistance, _rayPreFilter, _rayPostFilter, out _, out _, out _);
        }
        finally
        {
            _rayResults = null;
        }
        if (results.Count > 1)
            results.Sort(s_byDistance);
        return results.Count;
    }

    /// <summary>
    /// Whether a ray from <paramref name="origin"/> along <paramref name="direction"/> meets <paramref name="collider"/>
    /// within <paramref name="maxDistance"/>: exactly when <see cref="RaycastAll"/> with the same ray and
    /// <paramref name="layerMask"/> would list it, found by testing that one shape instead of walking the broad phase for
    /// every collider along the ray.
    /// </summary>
    public bool RaycastHits(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var length = direction.Length();
        if (_disposed || length <= 0f || !(maxDistance > 0f) || float.IsNaN(length))
            return false;
        if (collider.Shape is not IRayCastable shape || collider.Owner is null || (!includeTriggers && collider.IsTrigger)
            || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            return false;
        // As the broad phase takes a leaf's hit: nearer than the ray's length.
        JVector from = origin;
        JVector along = direction / length;
        return shape.RayCast(from, along, out _, out var lambda) && lambda < maxDistance;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Collider: var c })
            return false;
        return c.Owner is not null && (_rayTriggers || !c.IsTrigger) && (_rayMask & (1 << c.SceneObject.Layer)) != 0;
    }

    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IColliderShape { Collider: var c })
            _rayResults!.Add(new RaycastHit(c, _rayOrigin + _rayDirection * result.Lambda, result.Normal, result.Lambda));
        return false;
    }

    // A comparison delegate, not a comparer: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<RaycastHit> s_byDistance = static (x, y) => x.Distance.CompareTo(y.Distance);
}
