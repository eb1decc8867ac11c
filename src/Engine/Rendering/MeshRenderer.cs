using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Rendering;

/// <summary>
/// Draws one built-in mesh at its object's world pose with its own <see cref="Material"/>.
/// The component's <see cref="Component.Enabled"/> flag is the renderer's enable flag: a disabled
/// renderer, or one on an inactive object, is not in <see cref="Drawables.Meshes"/> and is not drawn.
/// </summary>
public sealed class MeshRenderer : DrawnComponent
{
    /// <summary>Which mesh to draw.</summary>
    public MeshKind Mesh { get; set; } = MeshKind.Cube;

    /// <summary>This renderer's own material; changing it changes no other renderer.</summary>
    public Material Material { get; private set; } = new();

    /// <summary>The authored main colour: the same value as the material's "_BaseColor" property.</summary>
    public Color Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    /// <summary>
    /// How much the mesh shines by itself, 0 (lit by the sun and the sky only) to 1 (its colour at full strength
    /// whatever the light: projectiles, flashes, glowing panels). Drawing only; nothing in the game reads it.
    /// </summary>
    public float Glow { get; set; }

    /// <summary>Whether the renderer may cast a shadow; the drawing side decides how.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Replaces this renderer's material with a copy of <paramref name="material"/>, so the two stay independent.</summary>
    public void SetMaterialCopy(Material material) => Material = material.Clone();

    protected internal override void OnEnable() => Runtime.Drawables.Add(this);

    protected internal override void OnDisable() => Runtime.Drawables.Remove(this);
}
