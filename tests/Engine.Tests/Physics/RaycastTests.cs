/*
 * Checks what rays report through PhysicsWorld: RaycastAll for order, distance, layer mask,
 * maximum length and triggers, and RaycastHits for agreement with it. A test places objects with
 * the PhysicsScene builders, usually steps the runtime so that they settle, then casts into the
 * shared hit list and compares the returned count or the list. Expected distances follow from the
 * 0.5 unit blocks, whose faces lie 0.25 from their centres.
 */
using System.Numerics;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    /// <summary>
    /// Passed to one cast after another within a test, so what it holds belongs to the latest ray.
    /// </summary>
    private readonly List<RaycastHit> _hits = [];

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void RayUpThroughAStack_ReturnsEveryBlockOnTheBlockLayer_NearestFirst_AndNothingElse()
    {
        Ground();
        // Centres at 0.25, 0.75, 1.25 and 1.75: the blocks touch, and the column ends at y = 2.
        var column = Enumerable.Range(0, 4).Select(i => Block(new Vector3(0, 0.25f + i * 0.5f, 0), $"block {i}")).ToList();
        var onDefault = Block(new Vector3(0, 2.25f, 0), "not a block");
        // Stands on the column, within the ray's reach, so the layer mask alone keeps it out of
        // the result.
        onDefault.SceneObject.Layer = 0;
        var zone = new SceneObject("Zone") { Layer = BlockLayer };
        zone.Transform.Position = new Vector3(0, 3, 0);
        // On the right layer and in the ray's path, so what excludes it is being a trigger.
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        _runtime.RunFor(1);

        var count = _runtime.PhysicsWorld.RaycastAll(new Vector3(0.1f, 0.25f, 0.1f), Vector3.UnitY, 10f, Layers.GetMask("block"), _hits);

        Assert.Equal(4, count);
        Assert.Equal(column.Select(b => b.SceneObject), _hits.Select(h => h.SceneObject));
        // Distances from inside the lowest block to the bottom faces of the others (resting contacts sink a hundredth or so).
        Assert.Equal(0f, _hits[0].Distance);
        // The bottom faces at 0.5, 1.0 and 1.5, less the ray's start at 0.25.
        Assert.Equal([0.25f, 0.75f, 1.25f], _hits.Skip(1).Select(h => h.Distance), new FloatNear(0.02f));
        Assert.Equal(_hits[1].Distance + 0.25f, _hits[1].Point.Y, 0.001f);
    }

    [Fact]
    public void RaycastHits_OfOneCollider_AgreesWithRaycastAllOnEveryRay()
    {
        Ground();
        var colliders = new List<Collider>();
        foreach (var b in Stack(3))
            colliders.Add(b.SceneObject.GetComponent<Collider>()!);
        // A turned box, a sphere and a trigger join the 27 stacked blocks, so that more than
        // axis-aligned boxes are compared.
        var tilted = Block(new Vector3(2f, 1f, 0), "tilted");
        tilted.SceneObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f);
        colliders.Add(tilted.SceneObject.GetComponent<Collider>()!);
        var ball = new SceneObject("Ball") { Layer = BlockLayer };
        ball.Transform.Position = new Vector3(-1.5f, 0.8f, 0.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        colliders.Add(ball.GetComponent<Collider>()!);
        var zone = new SceneObject("Zone") { Layer = BlockLayer };
        zone.Transform.Position = new Vector3(0, 1, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        colliders.Add(trigger);
        _runtime.RunFor(0.5);

        // The fixed seed repeats the same rays in each run, so a disagreement can be reproduced.
        var random = new Random(11);
        // With 30 colliders and 400 rays there are 12000 comparisons. At least 100 have to be hits
        // and at most half, so two calls that agree by finding nothing, or everything, do not
        // pass.
        var (rays, hits) = (0, 0);
        for (var i = 0; i < 400; i++)
        {
            var origin = new Vector3(random.NextSingle() * 5f - 2.5f, random.NextSingle() * 2f - 0.5f, random.NextSingle() * 3f - 1.5f);
            // Left unnormalised, so both calls also have to treat the direction's length alike.
            var direction = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 1.5f - 0.25f, random.NextSingle() - 0.5f) * 3f;
            var length = random.NextSingle() * 3f;
            // The compared colliders are all on the block layer, so on every fifth ray both calls
            // have to turn them down.
            var mask = i % 5 == 0 ? Layers.GetMask("Default") : Layers.GetMask("block");
            var triggers = i % 3 == 0;
            // The hits of the previous ray must be gone from the list after this call, or they
            // would count as listed for this one.
            _runtime.PhysicsWorld.RaycastAll(origin, direction, length, mask, _hits, triggers);
            foreach (var c in colliders)
            {
                var listed = _hits.Any(h => h.Collider == c);
                Assert.Equal(listed, _runtime.PhysicsWorld.RaycastHits(c, origin, direction, length, mask, triggers));
                hits += listed ? 1 : 0;
            }
            rays++;
        }
        // The rays meet the shapes often enough for the agreement to say something.
        Assert.InRange(hits, 100, rays * colliders.Count / 2);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => System.MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance are equal and so need equal hash codes; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    /// <summary>
    /// The ray starts at y = 0.5 and the bottom faces are at 0.75 and 1.75, so the distances are
    /// about 0.25 and 1.25. The direction has length 2: if the limit were counted in multiples of
    /// it, 0.9 would reach 1.8 units and hit both blocks.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(1.3f, 2)]
    [InlineData(0.1f, 0)]
    public void Ray_StopsAtItsMaximumDistance(float maxDistance, int expected)
    {
        Block(new Vector3(0, 1, 0));
        Block(new Vector3(0, 2, 0));
        _runtime.Step();

        Assert.Equal(expected, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 0.5f, 0), new Vector3(0, 2, 0), maxDistance, ~0, _hits));
    }

    [Fact]
    public void Ray_WithTriggersAsked_ReturnsTriggers()
    {
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;

        // Leaves the trigger argument out, which pins its default: triggers are not reported
        // unless asked for.
        Assert.Equal(0, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, ~0, _hits));
        Assert.Equal(1, _runtime.PhysicsWorld.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10, ~0, _hits, includeTriggers: true));
    }
}
