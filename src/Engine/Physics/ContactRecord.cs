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
}

internal enum PhysicsEventKind : byte
{
    ContactBegin,
    ContactStay,
    ContactEnd,
    TriggerEntry,
}

/// <summary>A queued call: contact begin or end between two colliders, or a trigger entry (A the trigger, B the entering collider).</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, SceneObject? BodyObjectA, SceneObject? BodyObjectB);

/// <summary>A collider overlapping a trigger volume.</summary>
internal readonly record struct TriggerPair(Collider Trigger, Collider Other);
