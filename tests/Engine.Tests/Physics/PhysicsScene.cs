using System.Numerics;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tests.Physics;

/// <summary>Small builders for physics tests: ground, blocks, stacks and recorders of physics calls.</summary>
internal static class PhysicsScene
{
    public const float BlockSize = 0.5f;

    public static readonly int BlockLayer = Layers.NameToLayer("block");

    /// <summary>A static 40 × 1 × 40 slab whose top is at y = 0, tagged and named "Ground".</summary>
    public static BoxCollider Ground()
    {
        var o = new SceneObject("Ground") { Tag = "Ground" };
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.Transform.LocalScale = new Vector3(40, 1, 40);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A unit-mass dynamic block of 0.5 units (a unit box collider on an object scaled to 0.5) on the "block" layer.</summary>
    public static Rigidbody Block(Vector3 position, string name = "block", SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = BlockLayer };
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(BlockSize);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        return rb;
    }

    /// <summary>An n × n × n stack of touching blocks standing on the ground at the origin.</summary>
    public static List<Rigidbody> Stack(int n)
    {
        var set = new SceneObject("BlockSet");
        var blocks = new List<Rigidbody>();
        var start = -(n - 1) * BlockSize / 2f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                for (var z = 0; z < n; z++)
                {
                    var p = new Vector3(start + x * BlockSize, BlockSize / 2f + y * BlockSize, start + z * BlockSize);
                    blocks.Add(Block(p, $"block {x},{y},{z}", set));
                }
            }
        }
        return blocks;
    }

    /// <summary>A small fast sphere without gravity, the way the runner launches its projectiles.</summary>
    public static Rigidbody Projectile(Vector3 position, Vector3 velocity)
    {
        var o = new SceneObject("Projectile") { Tag = "Projectile" };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 0.25f;
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return rb;
    }
}

/// <summary>Records every physics call its object receives.</summary>
internal sealed class PhysicsRecorder : Component
{
    public List<(string Call, Collider Other, SceneObject OtherObject)> Calls { get; } = [];

    /// <summary>This side's collider of each contact call, in the order of <see cref="Calls"/> (null for trigger entries).</summary>
    public List<Collider?> Own { get; } = [];

    public int Count(string call) => Calls.Count(c => c.Call == call);

    protected internal override void OnContactBegin(in Contact contact) => Add("begin", contact);

    protected internal override void OnContactStay(in Contact contact) => Add("stay", contact);

    protected internal override void OnContactEnd(in Contact contact) => Add("end", contact);

    protected internal override void OnTriggerEntry(Collider other)
    {
        Calls.Add(("entry", other, other.SceneObject));
        Own.Add(null);
    }

    private void Add(string call, in Contact contact)
    {
        Calls.Add((call, contact.Other, contact.OtherObject));
        Own.Add(contact.ThisCollider);
    }
}
