/*
 * Checks the arithmetic and bookkeeping of transforms: setting a world pose, the order of a
 * scene's root objects, and changing parents without moving the object. Poses are compared within
 * small tolerances because they pass through floating-point conversions between world and local
 * space. Rotations are compared by the absolute dot product, as a quaternion and its negative
 * stand for the same rotation.
 */
using System.Numerics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Scenes;

public sealed class TransformTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetPositionAndRotation_EndsWhereTheTwoSettersEnd_WithOneChange(bool underATurnedScaledParent)
    {
        SceneObject? parent = null;
        if (underATurnedScaledParent)
        {
            parent = new SceneObject("Parent");
            // Position, rotation and an uneven scale all differ from the identity, so a conversion
            // to local space that left one out would show.
            parent.Transform.Position = new Vector3(3, -1, 2);
            parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
            parent.Transform.LocalScale = new Vector3(2, 0.5f, 1.5f);
        }
        var both = new SceneObject("Both", parent).Transform;
        var apart = new SceneObject("Apart", parent).Transform;
        var position = new Vector3(1, 4, -2);
        var rotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.3f, 0.9f);
        var version = both.Version;

        both.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;

        // Setting both values together must count as one change, not one for each value.
        Assert.Equal(version + 1, both.Version);
        Assert.True(Vector3.Distance(position, both.Position) < 1e-4f, $"position {both.Position}");
        // The dot product is the cosine of half the angle between the rotations, so this limit
        // allows about 0.0028 radians, or 0.16 degrees.
        Assert.True(System.MathF.Abs(Quaternion.Dot(rotation, both.Rotation)) > 1f - 1e-6f, $"rotation {both.Rotation}");
        Assert.True(Vector3.Distance(apart.LocalPosition, both.LocalPosition) < 1e-5f);
        Assert.True(System.MathF.Abs(Quaternion.Dot(apart.LocalRotation, both.LocalRotation)) > 1f - 1e-6f);
    }

    [Fact]
    public void RootObjects_KeepTheirOrder_AsRootsLeaveAndComeBack()
    {
        var scene = _runtime.Scenes.ActiveScene;
        // Indices are counted from the roots already in the scene, so the test does not depend on
        // it starting empty.
        var before = scene.RootObjects.Count;
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var d = new SceneObject("D");

        b.Transform.SetParent(a.Transform);
        d.Transform.SetParent(c.Transform);
        var e = new SceneObject("E");
        // B and D have left the roots by becoming children, which moves C up to index 1; E joins
        // at the end.
        Assert.Equal(["A", "C", "E"], scene.RootObjects.Skip(before).Select(o => o.Name));
        Assert.Equal(before + 1, c.Transform.SiblingIndex);

        // B comes back at the end of the roots, not in its former place, giving A, C, E, B.
        // Destroying C takes D with it, and the step removes them, leaving A, E, B.
        b.Transform.SetParent(null);
        c.Destroy();
        _runtime.Step();

        Assert.Equal(["A", "E", "B"], scene.RootObjects.Skip(before).Select(o => o.Name));
        Assert.Equal(before + 2, b.Transform.SiblingIndex);
        Assert.Equal(before + 1, e.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SetParent_KeepingTheWorldPose_LeavesPositionRotationAndScaleWhereTheyWere(bool fromAParent, bool toAParent)
    {
        SceneObject Turned(string name, Vector3 at, float yaw, Vector3 scale)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0.3f, -0.2f);
            o.Transform.LocalScale = scale;
            return o;
        }
        // Parent scales are uniform because an uneven scale combined with a rotation can give a
        // shear, which position, rotation and scale cannot express.
        var from = fromAParent ? Turned("From", new Vector3(2, 1, -3), 0.8f, new Vector3(2, 2, 2)) : null;
        var to = toAParent ? Turned("To", new Vector3(-1, 4, 5), -1.3f, new Vector3(0.5f, 0.5f, 0.5f)) : null;
        var child = new SceneObject("Child", from).Transform;
        child.LocalPosition = new Vector3(1, -2, 0.5f);
        child.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.6f, 1.1f);
        child.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Read before the change of parent. From a parent scaled 2, the child's 1.5 gives a world
        // scale of 3; under a parent scaled 0.5 its local scale has to become 6.
        var (position, rotation, scale) = (child.Position, child.Rotation, child.LossyScale);

        child.SetParent(to?.Transform, keepWorldPose: true);

        Assert.Same(to?.Transform, child.Parent);
        Assert.True(Vector3.Distance(position, child.Position) < 1e-4f, $"position {child.Position}");
        Assert.True(System.MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 1f - 1e-5f, $"rotation {child.Rotation}");
        Assert.True(Vector3.Distance(scale, child.LossyScale) < 1e-4f, $"scale {child.LossyScale}");
    }
}
