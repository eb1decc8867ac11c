using Stackfire.Engine.Rendering;
using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Rendering;

/// <summary>The view the frame is drawn from (engine world space). Field of view is vertical, in degrees.</summary>
internal readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near = 0.1f, float Far = 400f)
{
    public static CameraView Default => new(new Vector3(0f, 9f, -11f), Engine.Math.Rotations.FromEuler(32f, 0f, 0f), 55f);
}

/// <summary>One mesh to draw: its shape, engine local-to-world matrix and material colour; <see cref="Shadow"/> above 0 casts into the shadow map.</summary>
internal readonly record struct MeshItem(MeshKind Shape, Matrix4x4 World, Color Color, float Shadow = 0f, float Glow = 0f);

/// <summary>A particle: a little tumbling cube (confetti, sparks); <see cref="Spin"/> sets how it is turned.</summary>
internal readonly record struct ParticleItem(Vector3 Position, float Size, Color Color, float Spin = 0f);

/// <summary>
/// A text lying in a world plane (a world-space canvas): <see cref="Right"/> and <see cref="Up"/> are the plane's unit
/// axes, <see cref="Height"/> the text's height in world units; the text's point at the alignment fractions
/// (<see cref="HorizontalAlign"/> 0 left … 1 right, <see cref="VerticalAlign"/> 0 top … 1 bottom) sits at <see cref="Position"/>.
/// </summary>
internal readonly record struct WorldLabel(Vector3 Position, Vector3 Right, Vector3 Up, string Text, float Height, Color Color, bool Bold = true,
    float HorizontalAlign = 0.5f, float VerticalAlign = 0.5f);

/// <summary>A flat image of a world-space canvas: its four world corners (top-left, top-right, bottom-right, bottom-left).</summary>
internal readonly record struct WorldQuad(Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight, Vector3 BottomLeft, string? Image, Color Color);

/// <summary>The splash clip's frame: background colour, picture by name, caption, progress 0..1.</summary>
internal readonly record struct SplashFrame(Color Background, string? Picture, string? Caption, float Progress);

/// <summary>Everything the world part of one frame draws, collected from the scene before any GPU work.</summary>
internal sealed class RenderList
{
    public CameraView Camera { get; set; } = CameraView.Default;

    /// <summary>The sky, sun, fog and ground of this frame's scene, or null for the renderer's own.</summary>
    public Palette? Palette { get; set; }

    public List<MeshItem> Meshes { get; } = [];

    public List<ParticleItem> Particles { get; } = [];

    public List<WorldLabel> Labels { get; } = [];

    public List<WorldQuad> Quads { get; } = [];

    public UiList Ui { get; } = new();

    /// <summary>The splash clip while one is on show, else null.</summary>
    public SplashFrame? Splash { get; set; }

    public void Clear()
    {
        Meshes.Clear();
        Particles.Clear();
        Labels.Clear();
        Quads.Clear();
        Ui.Clear();
        Splash = null;
        Camera = CameraView.Default;
        Palette = null;
    }
}
