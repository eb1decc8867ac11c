/*
 * Tests that each mesh renderer has a material of its own and that the runtime's draw list holds
 * just the renderers that are enabled, active and alive. Renderers join the list as soon as they
 * are added to a scene object, so the tests can count them without a step.
 */
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Rendering;

public sealed class MeshRendererTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    private MeshRenderer Renderer(Color color)
    {
        var r = new SceneObject("Block").AddComponent<MeshRenderer>();
        r.Color = color;
        return r;
    }

    [Fact]
    public void Material_ChangedOnOneRenderer_LeavesTheOtherAlone()
    {
        var a = Renderer(Color.Red);
        var b = Renderer(Color.Red);

        a.Material.SetColor(Material.BaseColor, Color.Green);

        Assert.Equal(Color.Green, a.Color);
        Assert.Equal(Color.Red, b.Material.GetColor("_BaseColor"));
        Assert.NotSame(a.Material, b.Material);
    }

    [Fact]
    public void DrawList_FollowsEnableFlagActiveFlagAndDestruction()
    {
        var a = Renderer(Color.White);
        var b = Renderer(Color.White);
        var c = Renderer(Color.White);
        Assert.Equal(3, _runtime.Drawables.Meshes.Count);

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        // Disabling and deactivating take effect at once, with no step in between.
        Assert.Equal([c], _runtime.Drawables.Meshes);

        a.Enabled = true;
        c.SceneObject.Destroy();
        // Destruction is checked only after a step; b is still inactive, so a alone remains.
        _runtime.Step();
        Assert.Equal([a], _runtime.Drawables.Meshes);
    }
}
