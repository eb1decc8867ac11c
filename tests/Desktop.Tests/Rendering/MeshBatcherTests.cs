using Stackfire.Engine.Rendering;
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Tests.Rendering;

public class MeshBatcherTests
{
    private static readonly Color s_red = new(1f, 0f, 0f);
    private static readonly Color s_blue = new(0f, 0f, 1f);

    private static MeshItem At(MeshKind shape, Color color, float x, float y = 0.5f, float shadow = 0f) =>
        new(shape, Matrix4x4.CreateTranslation(x, y, 0f), color, shadow);

    [Fact]
    public void Build_GroupsByMeshAndColour()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Cube, s_red, 0), At(MeshKind.Cube, s_red, 1), At(MeshKind.Cube, s_blue, 2), At(MeshKind.Sphere, s_red, 3)]);
        var live = batcher.Batches.Where(b => b.Count > 0).ToList();
        Assert.Equal(3, live.Count);
        Assert.Equal(2, live.Single(b => b.Mesh == GpuMesh.Cube && b.Color == s_red).Count);
    }

    [Fact]
    public void Build_Capsule_IsABodyAndTwoCaps()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Capsule, s_red, 0)]);
        Assert.Equal(1, batcher.Batches.Single(b => b.Mesh == GpuMesh.CapsuleBody).Count);
        Assert.Equal(2, batcher.Batches.Single(b => b.Mesh == GpuMesh.Hemisphere).Count);
    }

    [Fact]
    public void Build_NextFrame_ReusesBatchesWithFreshCounts()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Cube, s_red, 0), At(MeshKind.Cube, s_red, 1)]);
        batcher.Build([At(MeshKind.Cube, s_red, 0)]);
        Assert.Equal(1, batcher.Batches.Single().Count);
    }

    [Fact]
    public void Build_OnlyShadowedItemsGetBlobs_FainterWhenHigher()
    {
        var batcher = new MeshBatcher();
        batcher.Build([At(MeshKind.Cube, s_red, 0, 0.5f, 1f), At(MeshKind.Cube, s_red, 5, 4f, 1f), At(MeshKind.Cube, s_red, 9)]);
        Assert.Equal(2, batcher.ShadowCount);
        // The opacity rides in the matrix's y column (M12), the position in M14 / M34.
        var low = batcher.Shadows[0];
        var high = batcher.Shadows[1];
        Assert.Equal(0f, low.M14);
        Assert.Equal(5f, high.M14);
        Assert.True(high.M12 < low.M12);
        Assert.True(high.M11 < low.M11);
    }

    [Fact]
    public void Build_HugeMesh_GoesToTheLargeBatch_ForFogPerFragment()
    {
        var batcher = new MeshBatcher();
        var ground = new MeshItem(MeshKind.Cube, Matrix4x4.CreateScale(600f, 1f, 600f), s_red);
        batcher.Build([ground, At(MeshKind.Cube, s_red, 0)]);
        var live = batcher.Batches.Where(b => b.Count > 0).ToList();
        Assert.Equal(2, live.Count);
        Assert.Single(live, b => b.IsLarge);
    }

    [Fact]
    public void Build_ShadowOverARoadSlab_LiesOnTheSlabsTop_BesideItOnTheGround()
    {
        var batcher = new MeshBatcher();
        // A road segment 4 wide, 0.2 thick (top at 0.2), turned 30 degrees about y, centred at the origin.
        var road = new MeshItem(MeshKind.Cube, Matrix4x4.CreateScale(4f, 0.2f, 20f) * Matrix4x4.CreateRotationY(0.52f) * Matrix4x4.CreateTranslation(0f, 0.1f, 0f), s_blue);
        batcher.Build([road, At(MeshKind.Sphere, s_red, 0f, 1f, 1f), At(MeshKind.Sphere, s_red, 30f, 1f, 1f)]);
        Assert.Equal(2, batcher.ShadowCount);
        Assert.Equal(0.212f, batcher.Shadows[0].M24, 3);
        Assert.Equal(0.012f, batcher.Shadows[1].M24, 3);
    }

    [Fact]
    public void Build_WithAView_LeavesOutMeshesOutsideIt_ButKeepsTheirShadows()
    {
        var batcher = new MeshBatcher();
        // Looking along +z from behind the origin: one cube ahead, one behind the camera, both casting shadows.
        var view = new ViewFrustum(new CameraView(new Vector3(0f, 2f, -10f), Quaternion.Identity, 60f), 1f);
        batcher.Build([At(MeshKind.Cube, s_red, 0f, 0.5f, 1f), new MeshItem(MeshKind.Sphere, Matrix4x4.CreateTranslation(0f, 0.5f, -20f), s_blue, 1f)], view);
        var live = Assert.Single(batcher.Batches, b => b.Count > 0);
        Assert.Equal(GpuMesh.Cube, live.Mesh);
        Assert.Equal(2, batcher.ShadowCount);
    }

    [Fact]
    public void Build_WithAView_KeepsAMeshThatOnlyReachesIntoIt()
    {
        var batcher = new MeshBatcher();
        var view = new ViewFrustum(new CameraView(new Vector3(0f, 2f, -10f), Quaternion.Identity, 60f), 1f);
        // A long capsule lying across: its centre is far to the side, its end crosses the middle of the view.
        var across = Matrix4x4.CreateScale(1f, 12f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-11f, 1f, 0f);
        batcher.Build([new MeshItem(MeshKind.Capsule, across, s_red)], view);
        Assert.Equal(1, batcher.Batches.Single(b => b.Mesh == GpuMesh.CapsuleBody).Count);
    }

    [Theory]
    [InlineData(MeshKind.Plane, 3f, 1f, 3f, true)]
    [InlineData(MeshKind.Cube, 3f, 0.2f, 3f, true)]
    [InlineData(MeshKind.Cube, 3f, 0.5f, 3f, false)]
    [InlineData(MeshKind.Cube, 0.8f, 0.2f, 3f, false)]
    [InlineData(MeshKind.Sphere, 3f, 0.2f, 3f, false)]
    [InlineData(MeshKind.Cylinder, 3f, 0.2f, 3f, false)]
    public void SurfaceBelow_OnlyPlanesAndThinWideSlabs_AreFloors(MeshKind shape, float sx, float sy, float sz, bool floor)
    {
        var batcher = new MeshBatcher();
        batcher.Build([new MeshItem(shape, Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(0f, 1f, 0f), s_red)]);
        var top = shape == MeshKind.Plane ? 1f : 1f + sy / 2f;
        Assert.Equal(floor ? top : 0f, batcher.SurfaceBelow(new Vector3(0.2f, 3f, -0.2f)), 4);
    }

    [Fact]
    public void ColorKey_DistinguishesVisibleDifferencesOnly()
    {
        Assert.Equal(MeshBatcher.ColorKey(new Color(0.5f, 0.5f, 0.5f)), MeshBatcher.ColorKey(new Color(0.5001f, 0.5f, 0.5f)));
        Assert.NotEqual(MeshBatcher.ColorKey(new Color(0.5f, 0.5f, 0.5f)), MeshBatcher.ColorKey(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
    }
}
