using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

/// <summary>One live contact between two colliders (one Jitter arbiter, one pair of shapes).</summary>
internal sealed class ContactRecord
{
    internal (ulong, ulong) Key;
    internal Collider A = null!;
    internal Collider B = null!;
    internal long BeganAtStep;
    internal long StayStep;
    internal int ListIndex = -1;

    // Places in A's and B's contact lists, so a contact leaves them at once (a ground touched by a thousand blocks).
    internal int IndexInA = -1;
    internal int IndexInB = -1;

    /// <summary>By the pair's shape ids: an order that does not depend on how Jitter happens to keep its contacts.</summary>
    internal static readonly Comparison<ContactRecord> KeyOrder = (x, y) => x.Key.CompareTo(y.Key);
}

internal enum PhysicsEventKind : byte
{
    ContactBegin,
    ContactStay,
    ContactEnd,
    TriggerEntry,
}

/// <summary>A queued call: contact begin or end between two colliders, or a trigger entry (A the trigger, B the entering collider).</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, SceneObject? BodyObjectA, SceneObject? BodyObjectB, (ulong, ulong) Key)
{
    /// <summary>
    /// The order in which the calls one Jitter step raised are delivered: by the pair's shape ids, a begin before an end.
    /// Jitter raises them in the order of its pair table, whose slots follow a hash seeded afresh by every process.
    /// </summary>
    public static readonly Comparison<PhysicsEvent> StepOrder = (x, y) =>
    {
        var c = x.Key.CompareTo(y.Key);
        return c != 0 ? c : x.Kind.CompareTo(y.Kind);
    };
}

/// <summary>A collider overlapping a trigger volume.</summary>
internal readonly record struct TriggerPair(Collider Trigger, Collider Other);
