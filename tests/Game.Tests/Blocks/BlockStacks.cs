using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Blocks;

/// <summary>Small block sets built in code inside a loaded game world, far from the level's own content.</summary>
internal static class BlockStacks
{
    /// <summary>An open spot on the scene's ground (its top is y = 0), clear of the level.</summary>
    public static readonly Vector3 Spot = new(120f, 0f, 120f);

    public const float Size = 0.5f;

    public static readonly Color Collected = new(0.2f, 0.3f, 0.4f, 1f);

    /// <summary>A block set at <see cref="Spot"/> + <paramref name="offset"/> with one block per local centre; initialised on the next step.</summary>
    public static BlockSetController Set(Vector3 offset, IEnumerable<Vector3> centres, Action<BlockSetController>? configure = null,
        Action<BlockController>? block = null)
    {
        var set = new SceneObject("Test Set").AddComponent<BlockSetController>();
        set.Transform.Position = Spot + offset;
        set.BlockColors = [new Color(1f, 0f, 0f, 1f)];
        set.BlockCollectedColor = Collected;
        configure?.Invoke(set);
        var n = 0;
        foreach (var c in centres)
        {
            var b = Block($"Block{n++}", set.SceneObject, c);
            block?.Invoke(b);
        }
        return set;
    }

    /// <summary>A column of <paramref name="height"/> blocks resting on the ground.</summary>
    public static BlockSetController Column(int height, Action<BlockSetController>? configure = null, Action<BlockController>? block = null) =>
        Set(Vector3.Zero, Enumerable.Range(0, height).Select(y => new Vector3(0f, (y + 0.5f) * Size, 0f)), configure, block);

    public static BlockController Block(string name, SceneObject parent, Vector3 localCentre)
    {
        var o = new SceneObject(name, parent) { Layer = Layers.NameToLayer("block") };
        o.Transform.LocalPosition = localCentre;
        o.Transform.LocalScale = new Vector3(Size);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        o.AddComponent<Rigidbody>();
        return o.AddComponent<BlockController>();
    }

    /// <summary>A static box collider (no body) with the given tag and name, its top face at <paramref name="top"/>.</summary>
    public static SceneObject Slab(string name, string tag, Vector3 offset, float top)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = Spot + offset + new Vector3(0f, top - 0.25f, 0f);
        o.Transform.LocalScale = new Vector3(3f, 0.5f, 3f);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A projectile from the runner's pool, at <paramref name="from"/> heading +z, launched slowly and lightly.</summary>
    public static ProjectileController Shoot(GameWorld world, Vector3 from, float speed = 6f, float power = 0.02f)
    {
        var p = world.Runtime.Pool.Spawn(world.Runner.ProjectileTemplate, from, Quaternion.Identity);
        var controller = p.GetComponent<ProjectileController>()!;
        controller.InitializeProjectile(speed, 20f, power, 0.24f);
        return controller;
    }
}
