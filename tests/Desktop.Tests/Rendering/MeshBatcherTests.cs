/*
 * Checks how MeshBatcher.Build sorts a frame's meshes into batches by GPU mesh and colour, and
 * into separate caster lists for the shadow map. An optional view decides what reaches the batches
 * and an optional shadow volume what reaches the casters, independently of each other. One batcher
 * serves many frames, so where tests count batches after a mixed build they look only at those
 * with a Count above zero.
 */
using Stackfire.Engine.Rendering;
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Tests.Rendering;

public class MeshBatcherTests
{
    private static readonly Color s_red = new(1f, 0f, 0f);
    private static readonly Color s_blue = new(0f, 0f, 1f);

    /// <summary>
    /// The shadow value defaults to 0, so an item casts only where a test passes 1.
    /// </summary>
    private static MeshItem At(MeshKind shape, Color color, float x, float y = 0.5f, float shadow = 0f) =>
        new(shape, Matrix4x4.CreateTranslation(x, y, 0f), color, shadow);

    [Fact]
    public void Build_GroupsByMeshAndColour()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Cube, s_red, 0), At(MeshKind.Cube, s_red, 1), At(MeshKind.Cube, s_blue, 2), At(MeshKind.Sphere, s_red, 3)]);
        var live = batcher.Batches.Where(b => b.Count > 0).ToList();
        // Red cubes, blue cube, red sphere: sharing a colour or a mesh alone does not join two
        // items.
        Assert.Equal(3, live.Count);
        Assert.Equal(2, live.Single(b => b.Mesh == GpuMesh.Cube && b.Color == s_red).Count);
    }

    [Fact]
    public void Build_Capsule_IsABodyAndTwoCaps()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Capsule, s_red, 0)]);
        Assert.Equal(1, batcher.Batches.Single(b => b.Mesh == GpuMesh.CapsuleBody).Count);
        // Both caps use the same mesh and colour, so they are two entries of one batch and not two
        // batches.
        Assert.Equal(2, batcher.Batches.Single(b => b.Mesh == GpuMesh.Hemisphere).Count);
    }

    [Fact]
    public void Build_NextFrame_ReusesBatchesWithFreshCounts()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Cube, s_red, 0), At(MeshKind.Cube, s_red, 1)]);
        batcher.Build([At(MeshKind.Cube, s_red, 0)]);
        // Counts start again with each Build; adding to the first frame's would give 3.
        Assert.Equal(1, batcher.Batches.Single().Count);
    }

    [Fact]
    public void Build_HugeMesh_GoesToTheLargeBatch_ForFogPerFragment()
    {
        var batcher = new MeshBatcher();
        // It shares mesh and colour with the small cube, so only its size can put it in a batch of
        // its own.
        var ground = new MeshItem(MeshKind.Cube, Matrix4x4.CreateScale(600f, 1f, 600f), s_red);
        batcher.Build([ground, At(MeshKind.Cube, s_red, 0)]);
        var live = batcher.Batches.Where(b => b.Count > 0).ToList();
        Assert.Equal(2, live.Count);
        Assert.Single(live, b => b.IsLarge);
    }

    [Fact]
    public void Build_WithAView_LeavesOutMeshesOutsideIt_ButKeepsThoseThatCastIntoTheShadowMap()
    {
        var batcher = new MeshBatcher();
        // Looking along +z from behind the origin: one cube ahead, a sphere behind the camera (casting) and one far off (casting).
        var view = new ViewFrustum(new CameraView(new Vector3(0f, 2f, -10f), Quaternion.Identity, 60f), 1f);
        var shadow = new ShadowVolume(Vector3.Zero, new Vector3(-0.45f, 1f, -0.55f), 24f, 1024);
        batcher.Build([At(MeshKind.Cube, s_red, 0f, 0.5f, 1f), new MeshItem(MeshKind.Sphere, Matrix4x4.CreateTranslation(0f, 0.5f, -20f), s_blue, 1f),
            new MeshItem(MeshKind.Sphere, Matrix4x4.CreateTranslation(0f, 0.5f, -200f), s_blue, 1f)], view, shadow);
        var live = Assert.Single(batcher.Batches, b => b.Count > 0);
        Assert.Equal(GpuMesh.Cube, live.Mesh);
        // The sphere at z = −20 is behind the camera at z = −10, so it is in no batch, but its
        // shadow can still matter and it stays a caster. The one at z = −200 is in neither. That
        // leaves the cube and one sphere.
        Assert.Equal(2, batcher.CasterCount);
        Assert.Equal(1, batcher.Casters[(int)GpuMesh.Cube].Count);
        Assert.Equal(1, batcher.Casters[(int)GpuMesh.Sphere].Count);
    }

    [Fact]
    public void Build_Casters_LeaveOutNonCasters_HugeMeshes_Planes_AndSeeThroughOnes()
    {
        var batcher = new MeshBatcher();
        var shadow = new ShadowVolume(Vector3.Zero, Vector3.UnitY + Vector3.UnitX * 0.3f, 24f, 1024);
        batcher.Build([At(MeshKind.Cube, s_red, 0f, 0.5f, 0f), new MeshItem(MeshKind.Cube, Matrix4x4.CreateScale(600f, 1f, 600f), s_red, 1f),
            At(MeshKind.Plane, s_red, 1f, 0.5f, 1f), At(MeshKind.Cube, s_red with { A = 0.3f }, 2f, 0.5f, 1f), At(MeshKind.Capsule, s_red, 3f, 1f, 1f)], null, shadow);
        // Of the five items only the capsule is left, and it counts as three: one body and two
        // caps. Each of the others drops out for a single reason: shadow 0, a size of 600, being a
        // plane, or an alpha of 0.3.
        Assert.Equal(3, batcher.CasterCount);
        Assert.Equal(1, batcher.Casters[(int)GpuMesh.CapsuleBody].Count);
        Assert.Equal(2, batcher.Casters[(int)GpuMesh.Hemisphere].Count);
    }

    [Fact]
    public void Build_WithAView_KeepsAMeshThatOnlyReachesIntoIt()
    {
        var batcher = new MeshBatcher();
        var view = new ViewFrustum(new CameraView(new Vector3(0f, 2f, -10f), Quaternion.Identity, 60f), 1f);
        // A long capsule lying across: its centre is far to the side, its end crosses the middle of the view.
        var across = Matrix4x4.CreateScale(1f, 12f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-11f, 1f, 0f);
        // The scale stretches the capsule along y, the turn lays it along x and the move comes
        // last; another order would put it elsewhere. At z = 0 the camera is 10 away and sees
        // about 10 × tan 30° = 5.8 to each side, so a test of the centre at x = −11 alone would
        // drop it.
        batcher.Build([new MeshItem(MeshKind.Capsule, across, s_red)], view);
        Assert.Equal(1, batcher.Batches.Single(b => b.Mesh == GpuMesh.CapsuleBody).Count);
    }

    [Fact]
    public void ColorKey_DistinguishesVisibleDifferencesOnly()
    {
        // 0.0001 is far less than 1/255, one step of an 8-bit channel, so both colours belong in
        // one batch.
        Assert.Equal(MeshBatcher.ColorKey(new Color(0.5f, 0.5f, 0.5f)), MeshBatcher.ColorKey(new Color(0.5001f, 0.5f, 0.5f)));
        // Alpha is part of the key, which keeps see-through and solid meshes of the same colour
        // apart.
        Assert.NotEqual(MeshBatcher.ColorKey(new Color(0.5f, 0.5f, 0.5f)), MeshBatcher.ColorKey(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
    }
}
