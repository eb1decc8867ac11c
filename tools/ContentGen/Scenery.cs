/*
 * Dress lays kerbs along each path segment, then walks the path in fixed steps setting pieces on
 * both sides, and finally rings the castle, which stands at the origin. After the kerbs, a
 * candidate spot has to pass Free, and Put then records its circle, so earlier pieces keep later
 * ones away. One Rng serves the whole call, and some draws happen only when a spot is accepted.
 * The order of draws is therefore part of the output: adding, removing or moving one changes what
 * is placed after it in that level.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>
/// The world around a level's road: kerbs along both edges, and scenery beside it (trees, bushes, rocks, flowers,
/// fences, ponds, and cliffs further out) placed along the path and round the castle, never on the road. Each piece
/// is a ScenerySpot whose meshes are named by role; the setting of the castle being built colours them at run time
/// and gives the trees their kind, so the pieces here carry places and shapes, not colours. Placement is seeded by the level number:
/// a rerun writes the same bytes.
/// </summary>
internal static class Scenery
{
    /// <summary>
    /// Distance from the path's centre line to the road's edge. Kerb offsets, scenery offsets and
    /// the clearance test in Free all start from it, so changing it moves them together.
    /// </summary>
    private const float RoadHalfWidth = 2.1f;
    private const float KerbLength = 2.2f;

    /// <summary>Adds the road's look, its kerbs and its scenery to the level <paramref name="root"/> whose path runs through <paramref name="path"/> (world points).</summary>
    public static void Dress(Json.Obj root, IReadOnlyList<Vector3> path, int levelNumber)
    {
        // A level without a child named "Road" only misses the paint; kerbs and scenery are still
        // placed.
        var road = root.Children.FirstOrDefault(c => c.Name == "Road");
        road?.With("ScenerySpot", new JObject { ["Paint"] = "Road" });

        var world = root.Add(new Obj("Scenery"));
        var kerbs = world.Add(new Obj("Kerbs").With("ScenerySpot"));
        var n = 0;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var d = b - a;
            // The extra 1.2 makes the kerb line run 0.6 past both ends of the segment, which
            // closes the gap on the outside of a bend.
            var length = d.Length() + 1.2f;
            // Neighbouring path points must differ, because a segment of no length has no
            // direction to normalise.
            var dir = Vector3.Normalize(d);
            // A quarter turn on the ground: heading +Z gives right = +X. Yaw is measured from +Z
            // as well, so +Z is 0 degrees and +X is 90.
            var right = new Vector3(dir.Z, 0f, -dir.X);
            var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            // KerbLength is a target; the real step is stretched or squeezed so that whole pieces
            // fill the line. A segment of 10 gives a length of 11.2, 5 pieces and a step of 2.24.
            var pieces = System.Math.Max(1, (int)MathF.Round(length / KerbLength));
            var step = length / pieces;
            var start = (a + b) / 2f - dir * (length / 2f);
            for (var k = 0; k < pieces; k++)
            {
                var centre = start + dir * (step * (k + 0.5f));
                foreach (var side in new[] { -1f, 1f })
                {
                    // Both sides share a role at the same k, and adding i makes the alternation
                    // start on the other role in each following segment.
                    var role = (k + i) % 2 == 0 ? "Kerb" : "Stripe";
                    var at = centre + right * (side * (RoadHalfWidth + 0.1f));
                    // On the inside of a bend a segment's kerb runs on across the next segment's road: such pieces go.
                    var half = dir * (step * 0.5f);
                    // A piece lies 2.2 from its own segment's centre line, so it passes both
                    // limits (2.1 for the middle, 2.05 for the ends) and only another segment can
                    // rule it out. The number n advances just for pieces that are kept.
                    if (DistanceToPath(at, path) < RoadHalfWidth || DistanceToPath(at - half, path) < RoadHalfWidth - 0.05f
                        || DistanceToPath(at + half, path) < RoadHalfWidth - 0.05f)
                        continue;
                    kerbs.Child(new Obj($"{role}{n++}").At(at.X, 0.06f, at.Z).Rot(0, yaw, 0).Scaled(0.28f, 0.12f, step * 1.02f)
                        .With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["CastShadows"] = false }));
                }
            }
        }

        // Each call starts its own generator, so one level's scenery doesn't depend on which
        // levels were dressed before it. Level 1 gets seed 7936.
        var rng = new Rng((uint)(levelNumber * 7919 + 17));
        var placed = new List<(Vector3 At, float Radius)>();
        // Only tests a spot; nothing is reserved until Put is called. A piece of radius 1 with
        // fromRoad 1.6 needs 2.1 + 1.6 + 1 = 4.7 to the path's centre line, 9.5 to the origin, and
        // a gap of 0.4 to every circle already placed.
        bool Free(Vector3 at, float radius, float fromRoad)
        {
            if (DistanceToPath(at, path) < RoadHalfWidth + fromRoad + radius)
                return false;
            // The castle's ground and the runner's walk to it stay clear.
            if (new Vector2(at.X, at.Z).Length() < 8.5f + radius)
                return false;
            foreach (var (p, r) in placed)
            {
                if (Vector3.Distance(p, at) < r + radius + 0.4f)
                    return false;
            }
            return true;
        }
        var pieceIndex = 0;
        // The name and variety in the caller's arguments are worked out before pieceIndex goes up,
        // so they carry this piece's index. The count runs across all kinds, as in Tree0, Bush1,
        // Tree2, which keeps names distinct.
        void Put(Obj piece, Vector3 at, float radius)
        {
            placed.Add((at, radius));
            world.Child(piece);
            pieceIndex++;
        }

        // Along the path, both sides: a near row of small things and trees, a far row of trees and cliffs.
        var total = 0f;
        for (var i = 0; i + 1 < path.Count; i++)
            total += Vector3.Distance(path[i], path[i + 1]);
        var fenceLeft = 0f;
        var fenceSide = 1f;
        // The step equals the length of a fence stretch, so stretches at successive stops meet end
        // to end on a straight road.
        for (var s = 2f; s < total; s += 3.1f)
        {
            var (at, dir) = PointAt(path, s);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            foreach (var side in new[] { -1f, 1f })
            {
                // While a fence runs, its side gets nothing else at this stop: the near and far
                // rows are both skipped, and no numbers are drawn for them.
                if (fenceLeft > 0f && side == fenceSide)
                {
                    var f = at + right * (side * (RoadHalfWidth + 1.2f));
                    if (Free(f, 0.3f, 0.9f))
                        Put(Fence($"Fence{pieceIndex}", f, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 3.1f), f, 0.2f);
                    continue;
                }
                // One roll picks the near piece by bands: tree 42%, bush 18%, rocks 14%, flowers
                // 12%, pond 4%, start of a fence 3%. The remaining 7% leaves the near spot empty,
                // as does a spot that Free refuses.
                var roll = rng.Next01();
                var offset = 3.4f + rng.Next01() * 6f;
                var p = at + right * (side * (RoadHalfWidth + offset)) + dir * (rng.Next01() - 0.5f) * 2f;
                var scale = 0.8f + rng.Next01() * 0.55f;
                var yaw = rng.Next01() * 360f;
                if (roll < 0.42f)
                {
                    if (Free(p, 1f * scale, 1.6f))
                        Put(Tree($"Tree{pieceIndex}", p, yaw, scale, pieceIndex), p, 1f * scale);
                }
                else if (roll < 0.6f)
                {
                    if (Free(p, 0.7f * scale, 1.2f))
                        Put(Bush($"Bush{pieceIndex}", p, yaw, scale, pieceIndex), p, 0.7f * scale);
                }
                else if (roll < 0.74f)
                {
                    if (Free(p, 0.8f * scale, 1.2f))
                        Put(Rocks($"Rocks{pieceIndex}", p, yaw, scale), p, 0.8f * scale);
                }
                else if (roll < 0.86f)
                {
                    if (Free(p, 0.6f, 1f))
                        Put(Flowers($"Flowers{pieceIndex}", p, yaw, rng), p, 0.6f);
                }
                else if (roll < 0.9f)
                {
                    // A pond needs 2.1 + 4 + 3 = 9.1 to the path, more than most near spots offer,
                    // so it gets a point of its own 10.1 to 13.1 out.
                    var q = at + right * (side * (RoadHalfWidth + 8f + rng.Next01() * 3f));
                    if (Free(q, 3f, 4f))
                        Put(Pond($"Pond{pieceIndex}", q, yaw, 0.9f + rng.Next01() * 0.5f), q, 3f);
                }
                else if (roll < 0.93f && fenceLeft <= 0f)
                {
                    // This only starts the run; the first stretch stands at the next stop, after
                    // 3.1 has been taken off. A draw of 10 leaves 6.9, 3.8 and 0.7, so three
                    // stretches follow before the value drops below zero.
                    fenceLeft = 10f + rng.Next01() * 10f;
                    fenceSide = side;
                }
                // The far row: tall trees and, now and then, a cliff.
                var far = at + right * (side * (RoadHalfWidth + 11f + rng.Next01() * 9f));
                var farRoll = rng.Next01();
                if (farRoll < 0.5f && Free(far, 1.2f, 6f))
                    Put(Tree($"Tree{pieceIndex}", far, rng.Next01() * 360f, 1.2f + rng.Next01() * 0.6f, pieceIndex), far, 1.2f);
                else if (farRoll > 0.93f && Free(far, 3.5f, 7f))
                    Put(Cliff($"Cliff{pieceIndex}", far, rng.Next01() * 360f, rng), far, 3.5f);
            }
            fenceLeft -= 3.1f;
        }

        // Round the castle, leaving the front (where the road comes in and the camera looks from) open.
        for (var k = 0; k < 22; k++)
        {
            // The 22 spots are about 16 degrees apart and the jitter adds at most some 11, so they
            // keep their order round the ring. Angle 0 points to +Z, and the front left open is
            // towards -Z.
            var angle = k / 22f * MathF.Tau + rng.Next01() * 0.2f;
            var radius = 10f + rng.Next01() * 8f;
            var p = new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
            if (p.Z < -4f && MathF.Abs(p.X) < 9f)
                continue;
            var scale = 0.9f + rng.Next01() * 0.6f;
            if (!Free(p, 1f * scale, 1.6f))
                continue;
            // Every third spot is a bush. It was tested with the tree's clearance but reserves
            // only its own smaller circle.
            if (k % 3 == 2)
                Put(Bush($"Bush{pieceIndex}", p, rng.Next01() * 360f, scale, pieceIndex), p, 0.7f * scale);
            else
                Put(Tree($"Tree{pieceIndex}", p, rng.Next01() * 360f, scale, pieceIndex), p, 1f * scale);
        }
    }

    private static Obj Mesh(string name, string mesh, Vector3 at, Vector3 scale, bool shadow = true, float glow = 0f)
    {
        var fields = new JObject { ["Mesh"] = mesh };
        // Shadow and glow are written only when they depart from the defaults here, which keeps
        // the common piece down to its mesh name.
        if (!shadow)
            fields["CastShadows"] = false;
        if (glow > 0f)
            fields["Glow"] = glow;
        return new Obj(name).At(at).Scaled(scale.X, scale.Y, scale.Z).With("MeshRenderer", fields);
    }

    /// <summary>A tree: its shape (broadleaf, pine or cactus) is the setting's, built when the setting is known.</summary>
    private static Obj Tree(string name, Vector3 at, float yaw, float scale, int variety) =>
        new Obj(name).At(at).Rot(0, yaw, 0).Scaled(scale).With("ScenerySpot", new JObject { ["Variety"] = variety, ["Shape"] = "Tree" });

    private static Obj Bush(string name, Vector3 at, float yaw, float scale, int variety)
    {
        var bush = new Obj(name).At(at).Rot(0, yaw, 0).Scaled(scale).With("ScenerySpot", new JObject { ["Variety"] = variety + 1 });
        bush.Child(Mesh("Foliage0", "Sphere", new Vector3(0, 0.32f, 0), new Vector3(0.9f, 0.7f, 0.9f)));
        bush.Child(Mesh("Foliage1", "Sphere", new Vector3(0.42f, 0.25f, 0.12f), new Vector3(0.6f, 0.5f, 0.6f)));
        bush.Child(Mesh("Foliage2", "Sphere", new Vector3(-0.35f, 0.22f, -0.15f), new Vector3(0.55f, 0.45f, 0.55f)));
        return bush;
    }

    private static Obj Rocks(string name, Vector3 at, float yaw, float scale)
    {
        var rocks = new Obj(name).At(at).Rot(0, yaw, 0).Scaled(scale).With("ScenerySpot");
        rocks.Child(Mesh("Rock0", "Sphere", new Vector3(0, 0.2f, 0), new Vector3(1.1f, 0.7f, 0.85f)));
        rocks.Child(Mesh("Rock1", "Sphere", new Vector3(0.6f, 0.12f, 0.3f), new Vector3(0.5f, 0.35f, 0.45f)));
        rocks.Child(Mesh("Rock2", "Cube", new Vector3(-0.5f, 0.12f, -0.2f), new Vector3(0.4f, 0.3f, 0.35f)).Rot(12, 30, 8));
        return rocks;
    }

    /// <summary>
    /// Draws two numbers per flower, ten in all, from the caller's generator; another flower count
    /// would therefore shift the scenery that follows. Flowers stay within 0.55 of the centre on
    /// each axis, over a flattened foliage mound.
    /// </summary>
    private static Obj Flowers(string name, Vector3 at, float yaw, Rng rng)
    {
        var flowers = new Obj(name).At(at).Rot(0, yaw, 0).With("ScenerySpot");
        for (var i = 0; i < 5; i++)
        {
            var p = new Vector3((rng.Next01() - 0.5f) * 1.1f, 0.12f, (rng.Next01() - 0.5f) * 1.1f);
            flowers.Child(Mesh($"Flower{i}", "Sphere", p, new Vector3(0.2f), shadow: false));
        }
        flowers.Child(Mesh("Foliage0", "Sphere", new Vector3(0, 0.05f, 0), new Vector3(1.2f, 0.12f, 1.2f), shadow: false));
        return flowers;
    }

    /// <summary>A stretch of fence <paramref name="length"/> long along the road: two posts and two rails.</summary>
    private static Obj Fence(string name, Vector3 at, float yaw, float length)
    {
        var fence = new Obj(name).At(at).Rot(0, yaw, 0).With("ScenerySpot");
        fence.Child(Mesh("Fence0", "Cube", new Vector3(0, 0.4f, -length / 2f), new Vector3(0.14f, 0.8f, 0.14f)));
        fence.Child(Mesh("Fence1", "Cube", new Vector3(0, 0.4f, length / 2f), new Vector3(0.14f, 0.8f, 0.14f)));
        fence.Child(Mesh("Fence2", "Cube", new Vector3(0, 0.62f, 0), new Vector3(0.07f, 0.1f, length)));
        fence.Child(Mesh("Fence3", "Cube", new Vector3(0, 0.32f, 0), new Vector3(0.07f, 0.1f, length)));
        return fence;
    }

    private static Obj Pond(string name, Vector3 at, float yaw, float scale)
    {
        var pond = new Obj(name).At(at).Rot(0, yaw, 0).Scaled(scale).With("ScenerySpot");
        pond.Child(Mesh("Water0", "Cylinder", new Vector3(0, 0.02f, 0), new Vector3(4.2f, 0.04f, 3.2f), shadow: false, glow: 0.15f));
        pond.Child(Mesh("Rock0", "Sphere", new Vector3(2.0f, 0.1f, 0.6f), new Vector3(0.6f, 0.35f, 0.5f)));
        pond.Child(Mesh("Rock1", "Sphere", new Vector3(-1.9f, 0.1f, -0.8f), new Vector3(0.5f, 0.3f, 0.45f)));
        pond.Child(Mesh("Foliage0", "Sphere", new Vector3(-1.2f, 0.25f, 1.5f), new Vector3(0.7f, 0.55f, 0.7f)));
        return pond;
    }

    private static Obj Cliff(string name, Vector3 at, float yaw, Rng rng)
    {
        var cliff = new Obj(name).At(at).Rot(0, yaw, 0).With("ScenerySpot");
        // Everything hangs on the height h, from 2.5 to 5. With h = 4 the main block is centred at
        // 2, the side block is 2.8 tall and centred at 1.4, so both rest on the ground, and the
        // foliage caps the top at 4.1.
        var h = 2.5f + rng.Next01() * 2.5f;
        cliff.Child(Mesh("Cliff0", "Cube", new Vector3(0, h / 2f, 0), new Vector3(3.2f, h, 2.6f)).Rot(0, 0, 4));
        cliff.Child(Mesh("Cliff1", "Cube", new Vector3(1.6f, h * 0.35f, 0.8f), new Vector3(2.2f, h * 0.7f, 2f)).Rot(0, 20, 0));
        cliff.Child(Mesh("Foliage0", "Sphere", new Vector3(-0.4f, h + 0.1f, 0), new Vector3(2.4f, 0.5f, 2f)));
        return cliff;
    }

    /// <summary>
    /// Shortest distance on the ground plane; height is ignored. A path with fewer than two points
    /// has no segments and yields float.MaxValue, so nothing counts as near it.
    /// </summary>
    private static float DistanceToPath(Vector3 p, IReadOnlyList<Vector3> path)
    {
        var best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[i + 1].X, path[i + 1].Z);
            var ab = b - a;
            // t is how far along the segment the nearest point lies, held to its ends. For a
            // segment from (0, 0) to (10, 0), the point (12, 3) gives 1.2, cut to 1, and a
            // distance of about 3.6. Two equal points count as a single point.
            var t = ab.LengthSquared() > 0f ? System.Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Point and direction at distance s along the path, found by taking off whole segments. With
    /// segments of 10 and 5, s = 12 leaves 2, which is 0.4 of the way along the second. An s beyond
    /// the end gives the last point.
    /// </summary>
    private static (Vector3 At, Vector3 Dir) PointAt(IReadOnlyList<Vector3> path, float s)
    {
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var d = path[i + 1] - path[i];
            var l = d.Length();
            if (s <= l || i + 2 == path.Count)
                return (path[i] + d * System.Math.Clamp(s / System.Math.Max(l, 1e-4f), 0f, 1f), Vector3.Normalize(d));
            s -= l;
        }
        return (path[0], Vector3.UnitZ);
    }

    /// <summary>A small seeded generator (xorshift32): the same seed, the same scenery.</summary>
    private sealed class Rng(uint seed)
    {
        /// <summary>
        /// Zero must not become the state: shifting and xoring zero gives zero again, so every draw
        /// would be 0.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits divided by 2^24 fit a float exactly, so the result ranges from 0 up
            // to but never reaching 1.
            return (_state >> 8) / 16777216f;
        }
    }
}
