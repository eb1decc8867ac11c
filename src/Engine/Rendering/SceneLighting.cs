using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Rendering;

/// <summary>
/// The sky, sun, fog and far landscape a scene is drawn under. The drawing side uses the one enabled last
/// (<see cref="Drawables.Lighting"/>), or its own look when none is. Drawing only: nothing in the game reads it.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>The sky overhead.</summary>
    public Color SkyTop { get; set; } = new(0.38f, 0.70f, 0.98f);

    /// <summary>The sky at the horizon, and the colour of the fog.</summary>
    public Color Horizon { get; set; } = new(0.84f, 0.93f, 1.00f);

    /// <summary>The far hills along the horizon, before fog.</summary>
    public Color Hills { get; set; } = new(0.55f, 0.75f, 0.55f);

    /// <summary>The clouds; alpha 0 draws none.</summary>
    public Color Clouds { get; set; } = new(1f, 1f, 1f);

    /// <summary>The ground beyond every mesh, as the backdrop paints it.</summary>
    public Color Ground { get; set; } = new(0.62f, 0.86f, 0.52f);

    /// <summary>Direction toward the sun, engine world space (normalised when drawn).</summary>
    public Vector3 TowardSun { get; set; } = new(-0.45f, 1.0f, -0.55f);

    /// <summary>The sun's light, linear RGB.</summary>
    public Color Sun { get; set; } = new(0.62f, 0.60f, 0.55f);

    /// <summary>The sky's light on faces turned up.</summary>
    public Color AmbientSky { get; set; } = new(0.52f, 0.56f, 0.64f);

    /// <summary>The light bounced from the ground on faces turned down.</summary>
    public Color AmbientGround { get; set; } = new(0.36f, 0.34f, 0.30f);

    /// <summary>World units from the eye where the fog starts.</summary>
    public float FogStart { get; set; } = 45f;

    /// <summary>World units from the eye where the fog is complete.</summary>
    public float FogEnd { get; set; } = 180f;

    /// <summary>How much of the sun's light a shadow takes away, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>Counts changes, so the drawing side rebuilds its look only when one was made.</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing the values.</summary>
    public void MarkChanged() => Version++;

    protected internal override void OnEnable() => Runtime.Drawables.SetLighting(this);

    protected internal override void OnDisable() => Runtime.Drawables.ClearLighting(this);
}
