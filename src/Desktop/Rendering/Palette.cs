using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Rendering;

/// <summary>The look of the world: a bright sky, soft sun, pastel ground, fog that melts into the horizon.</summary>
internal sealed record Palette
{
    public Color SkyTop { get; init; } = new(0.38f, 0.70f, 0.98f);
    public Color Horizon { get; init; } = new(0.84f, 0.93f, 1.00f);
    public Color Ground { get; init; } = new(0.62f, 0.86f, 0.52f);

    /// <summary>The far hills along the horizon, before fog.</summary>
    public Color Hills { get; init; } = new(0.55f, 0.75f, 0.55f);

    /// <summary>The clouds; alpha 0 draws none.</summary>
    public Color Clouds { get; init; } = new(1f, 1f, 1f);

    /// <summary>Direction toward the sun in engine space: high, from behind the camera's left shoulder.</summary>
    public Vector3 TowardSun { get; init; } = Vector3.Normalize(new Vector3(-0.45f, 1.0f, -0.55f));
    public Vector3 SunColor { get; init; } = new(0.62f, 0.60f, 0.55f);
    public Vector3 AmbientSky { get; init; } = new(0.52f, 0.56f, 0.64f);
    public Vector3 AmbientGround { get; init; } = new(0.36f, 0.34f, 0.30f);
    /// <summary>How much of the sun's light a shadow takes away, 0 (no shadows) to 1 (only the ambient light is left).</summary>
    public float ShadowStrength { get; init; } = 0.85f;

    /// <summary>Distances from the eye, in world units, where fog starts and where it is complete.</summary>
    public Vector2 FogRange { get; init; } = new(45f, 180f);

    public float GroundHeight { get; init; }

    public static Palette Default { get; } = new();
}
