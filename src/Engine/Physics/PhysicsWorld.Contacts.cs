using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private readonly Dictionary<(ulong, ulong), ContactRecord> _recordsByKey = [];
    private readonly List<ContactRecord> _records = [];
    private readonly Stack<ContactRecord> _freeRecords = new();
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<ContactRecord> _stayScratch = [];
    private bool _dispatching;

    // Jitter raises begin and end on both bodies of a pair; the record table makes each pair count once.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (_recordsByKey.ContainsKey(key))
            return;
        var a = FindCollider(arbiter.Body1, key.Key1) ?? FindCollider(arbiter.Body2, key.Key1);
        var b = FindCollider(arbiter.Body2, key.Key2) ?? FindCollider(arbiter.Body1, key.Key2);
        if (a is null || b is null)
            return;
        var record = _freeRecords.Count > 0 ? _freeRecords.Pop() : new ContactRecord();
        record.Key = key;
        record.A = a;
        record.B = b;
        record.BeganAtStep = StepCount;
        record.ListIndex = _records.Count;
        _records.Add(record);
        _recordsByKey.Add(key, record);
        record.IndexInA = a.Contacts.Count;
        a.Contacts.Add(record);
        record.IndexInB = b.Contacts.Count;
        b.Contacts.Add(record);
        _events.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, a, b, a.Owner?.Object, b.Owner?.Object, key));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (_recordsByKey.TryGetValue((data.Key.Key1, data.Key.Key2), out var record))
            EndRecord(record);
    }

    /// <summary>Takes the record at <paramref name="index"/> out of <paramref name="collider"/>'s contacts; the last one takes its place.</summary>
    private static void TakeOut(Collider collider, int index)
    {
        var contacts = collider.Contacts;
        var last = contacts.Count - 1;
        if (index != last)
        {
            var moved = contacts[last];
            contacts[index] = moved;
            if (moved.A == collider)
                moved.IndexInA = index;
            else
                moved.IndexInB = index;
        }
        contacts.RemoveAt(last);
    }

    private static Collider? FindCollider(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId)
                return (shapes[i] as IColliderShape)?.Collider;
        }
        return null;
    }

    /// <summary>Ends every contact of a collider that leaves the world (Jitter reports no end for removed shapes).</summary>
    private void EndContactsOf(Collider collider)
    {
        for (var i = collider.Contacts.Count - 1; i >= 0; i--)
        {
            if (i < collider.Contacts.Count)
                EndRecord(collider.Contacts[i]);
        }
    }

    private void EndRecord(ContactRecord record)
    {
        _recordsByKey.Remove(record.Key);
        var last = _records[^1];
        _records[record.ListIndex] = last;
        last.ListIndex = record.ListIndex;
        _records.RemoveAt(_records.Count - 1);
        record.ListIndex = -1;
        TakeOut(record.A, record.IndexInA);
        TakeOut(record.B, record.IndexInB);
        record.IndexInA = record.IndexInB = -1;
        _events.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, record.A, record.B,
            record.A.Owner?.Object ?? record.A.SceneObject, record.B.Owner?.Object ?? record.B.SceneObject, record.Key));
        record.A = null!;
        record.B = null!;
        _freeRecords.Push(record);
    }

    /// <summary>
    /// The one place where physics calls reach components: queued contact begins and ends and trigger
    /// entries in the order they happened, then (after a step) contact stays of pairs that began before it
    /// and are not asleep. Calls that handlers cause (a collider disabled on contact) are delivered in the same pass.
    /// Each call goes only to components whose type overrides its hook, and the stays are not gathered at all while
    /// no such component exists (the game has none, and gathering and sorting the stays of a few hundred touching pairs
    /// every step was work for nothing).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DispatchEvents(bool stepped)
    {
        if (_dispatching)
            return;
        _dispatching = true;
        var start = FrameTimings.Mark();
        try
        {
            for (var i = 0; i < _events.Count; i++)
                Deliver(_events[i]);
            _events.Clear();

            if (stepped && _records.Count > 0 && _runtime.Lifecycle.HasContactStayHooks)
            {
                // Stays of pairs with an awake side only: walking the awake bodies skips every sleeping stack at no cost.
                _stayScratch.Clear();
                foreach (var body in _awakeBodies)
                {
                    foreach (var collider in body.Colliders)
                    {
                        foreach (var r in collider.Contacts)
                        {
                            if (r.BeganAtStep < StepCount && r.StayStep != StepCount)
                            {
                                r.StayStep = StepCount;
                                _stayScratch.Add(r);
                            }
                        }
                    }
                }
                // The awake bodies come in the order Jitter keeps them, the order their islands woke in, which follows
                // its hash-ordered pair table (see the solve mode in PhysicsWorld).
                _stayScratch.Sort(ContactRecord.KeyOrder);
                for (var i = 0; i < _stayScratch.Count; i++)
                {
                    var r = _stayScratch[i];
                    if (r.ListIndex < 0)
                        continue;
                    var a = r.A;
                    var b = r.B;
                    var toA = new Contact(a, b, BodyObjectOf(b));
                    CallContact(a, PhysicsEventKind.ContactStay, toA, BodyObjectOf(a));
                    if (r.ListIndex < 0)
                        continue;
                    var toB = new Contact(b, a, BodyObjectOf(a));
                    CallContact(b, PhysicsEventKind.ContactStay, toB, BodyObjectOf(b));
                }
                _stayScratch.Clear();
                for (var i = 0; i < _events.Count; i++)
                    Deliver(_events[i]);
                _events.Clear();
            }
        }
        finally
        {
            _dispatching = false;
            _runtime.Timings.AddSince(FrameStage.ContactCalls, start);
        }
    }

    private static SceneObject BodyObjectOf(Collider c) => c.Owner?.Object ?? c.SceneObject;

    private void Deliver(in PhysicsEvent e)
    {
        var bodyA = e.BodyObjectA ?? e.A.SceneObject;
        var bodyB = e.BodyObjectB ?? e.B.SceneObject;
        CallContact(e.A, e.Kind, new Contact(e.A, e.B, bodyB), bodyA);
        CallContact(e.B, e.Kind, new Contact(e.B, e.A, bodyA), bodyB);
    }

    /// <summary>Calls the hook on the components of the collider's object and, when it differs, of its body's object.</summary>
    private static void CallContact(Collider own, PhysicsEventKind kind, in Contact contact, SceneObject bodyObject)
    {
        CallContactOn(own.SceneObject, kind, contact);
        if (!ReferenceEquals(bodyObject, own.SceneObject))
            CallContactOn(bodyObject, kind, contact);
    }

    private static void CallContactOn(SceneObject obj, PhysicsEventKind kind, in Contact contact)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var hook = kind switch
        {
            PhysicsEventKind.ContactBegin => PhysicsHooks.ContactBegin,
            PhysicsEventKind.ContactStay => PhysicsHooks.ContactStay,
            PhysicsEventKind.ContactEnd => PhysicsHooks.ContactEnd,
            _ => PhysicsHooks.TriggerEntry,
        };
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Hooks & hook) == 0 || !c.IsActiveAndEnabled)
                continue;
            switch (kind)
            {
                case PhysicsEventKind.ContactBegin:
                    Guard.Run("contact begin", null, c, (c, contact), static s => s.c.OnContactBegin(s.contact));
                    break;
                case PhysicsEventKind.ContactEnd:
                    Guard.Run("contact end", null, c, (c, contact), static s => s.c.OnContactEnd(s.contact));
                    break;
                case PhysicsEventKind.ContactStay:
                    Guard.Run("contact stay", null, c, (c, contact), static s => s.c.OnContactStay(s.contact));
                    break;
                case PhysicsEventKind.TriggerEntry:
                    Guard.Run("trigger entry", null, c, (c, contact.Other), static s => s.c.OnTriggerEntry(s.Other));
                    break;
            }
        }
    }
}
