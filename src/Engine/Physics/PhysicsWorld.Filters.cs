using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly int[] _layerCollisionMasks = new int[32];
    private HashSet<TriggerPair> _overlaps = [];
    private HashSet<TriggerPair> _overlapsBefore = [];
    private readonly Predicate<TriggerPair> _removeTriggerPairsOf;
    private readonly List<Collider> _triggers = [];
    private readonly List<IDynamicTreeProxy> _proxyScratch = [];
    private Collider? _removingCollider;

    /// <summary>Whether colliders on <paramref name="layerA"/> and <paramref name="layerB"/> collide and trigger each other (all pairs do by default).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (collide)
        {
            _layerCollisionMasks[layerA] |= 1 << layerB;
            _layerCollisionMasks[layerB] |= 1 << layerA;
        }
        else
        {
            _layerCollisionMasks[layerA] &= ~(1 << layerB);
            _layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
    }

    /// <summary><see cref="SetLayerCollision(int, int, bool)"/> by layer names (see <see cref="Layers"/>).</summary>
    public void SetLayerCollision(string layerA, string layerB, bool collide) =>
        SetLayerCollision(LayerIndex(layerA, nameof(layerA)), LayerIndex(layerB, nameof(layerB)), collide);

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollisionMasks[layerA] & (1 << layerB)) != 0;
    }

    private bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_layerCollisionMasks[a] & (1 << b)) != 0;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= 32)
            throw new ArgumentOutOfRangeException(name, layer, $"layer {layer} is outside 0 to 31");
    }

    private static int LayerIndex(string layer, string name)
    {
        var i = Layers.NameToLayer(layer);
        return i >= 0 ? i : throw new ArgumentException($"no layer is named '{layer}'", name);
    }

    /// <summary>
    /// Whether two shapes may touch, asked before Jitter tests them: the layer matrix, no contacts for triggers, and no
    /// contact between two bodies that neither moves by physics (static or kinematic on both sides).
    /// </summary>
    private bool FilterPair(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
            return true;
        var a = sa.Collider;
        var b = sb.Collider;
        if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
            return false;
        // Trigger overlaps are found by CollectTriggerEntries; here they only must not turn into contacts.
        if (a.IsTrigger || b.IsTrigger)
            return false;
        return a.Owner is { IsDynamic: true } || b.Owner is { IsDynamic: true };
    }

    /// <summary>
    /// After a step: every collider overlapping a trigger volume now, and not in the step before, has entered it.
    /// Jitter tests no pair of two bodies that physics does not move (a static trigger and the kinematic runner),
    /// nor pairs that sleep, so each trigger asks the broad phase for candidates and tests the shapes itself.
    /// No body is needed on either side: a collider that only follows its transform (a runner without a
    /// <see cref="Rigidbody"/>) enters a static trigger too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectTriggerEntries()
    {
        var tree = _world.DynamicTree;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            if (trigger.Shape is not { } triggerShape || trigger.Owner is not { } triggerBody)
                continue;
            var box = triggerShape.WorldBoundingBox;
            _proxyScratch.Clear();
            tree.Query(_proxyScratch, box);
            for (var j = 0; j < _proxyScratch.Count; j++)
            {
                if (_proxyScratch[j] is not IColliderShape { Collider: var other } || other.IsTrigger
                    || other.Owner is not { } otherBody || otherBody == triggerBody
                    || !LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer))
                    continue;
                var otherShape = other.Shape!;
                var bodyA = triggerBody.Body;
                var bodyB = otherBody.Body;
                if (NarrowPhase.Overlap(triggerShape, otherShape, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
                    _overlaps.Add(new TriggerPair(trigger, other));
            }
        }
        _proxyScratch.Clear();
        foreach (var p in _overlaps)
        {
            if (!_overlapsBefore.Contains(p))
                _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEntry, p.Trigger, p.Other, p.Trigger.Owner?.Object, p.Other.Owner?.Object,
                    (p.Trigger.Shape?.ShapeId ?? 0, p.Other.Shape?.ShapeId ?? 0)));
        }
        (_overlapsBefore, _overlaps) = (_overlaps, _overlapsBefore);
        _overlaps.Clear();
    }

    private void ForgetTriggerPairsOf(Collider collider)
    {
        if (_overlapsBefore.Count == 0 && _overlaps.Count == 0)
            return;
        _removingCollider = collider;
        _overlapsBefore.RemoveWhere(_removeTriggerPairsOf);
        _overlaps.RemoveWhere(_removeTriggerPairsOf);
        _removingCollider = null;
    }

    /// <summary>
    /// Jitter's broad-phase hook, asked for every pair of shapes whose bounds overlap, in the step's collision test and
    /// in its continuous-collision sweeps. Turning a pair away here spares the shape test whose result the same rule
    /// would only have thrown away. A pair of two resting bodies is left out first, as Jitter leaves it out itself (unless one of them
    /// sweeps, where Jitter asks regardless).
    /// </summary>
    private sealed class ColliderPairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return true;
            var bodyA = a.RigidBody;
            var bodyB = b.RigidBody;
            if (!bodyA.IsActive && !bodyB.IsActive && !bodyA.EnableCcd && !bodyB.EnableCcd)
                return false;
            return world.FilterPair(a, b);
        }
    }
}
