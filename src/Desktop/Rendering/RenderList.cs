using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Rendering;

/// <summary>The view the frame is drawn from (engine world space). Field of view is vertical, in degrees.</summary>
internal readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near = 0.1f, float Far = 400f)
{
    public static CameraView Default => new(new Vector3(0f, 9f, -11f), Engine.Math.Rotations.FromEuler(32f, 0f, 0f), 55f);
}

/// <summary>One mesh to draw: its shape, engine local-to-world matrix and material colour. Moving meshes get a blob shadow.</summary>
internal readonly record struct MeshItem(PrimitiveShape Shape, Matrix4x4 World, Color Color, float Shadow = 0f);

/// <summary>A particle: a small camera-facing quad.</summary>
internal readonly record struct ParticleItem(Vector3 Position, float Size, Color Color);

/// <summary>A text or image placed in the world, drawn facing the screen; <see cref="Height"/> in world units.</summary>
internal readonly record struct WorldLabel(Vector3 Position, string? Text, string? Image, float Height, Color Color);

/// <summary>Everything the world part of one frame draws, collected from the scene before any GPU work.</summary>
internal sealed class RenderList
{
    public CameraView Camera { get; set; } = CameraView.Default;

    public List<MeshItem> Meshes { get; } = [];

    public List<ParticleItem> Particles { get; } = [];

    public List<WorldLabel> Labels { get; } = [];

    public UiList Ui { get; } = new();

    /// <summary>The splash clip's progress 0..1 while it plays, else null.</summary>
    public float? Splash { get; set; }

    public void Clear()
    {
        Meshes.Clear();
        Particles.Clear();
        Labels.Clear();
        Ui.Clear();
        Splash = null;
        Camera = CameraView.Default;
    }
}
