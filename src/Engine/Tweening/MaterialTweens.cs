using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;

namespace Stackfire.Engine.Tweening;

/// <summary>Tweens of a material's colour properties, run by the current runtime.</summary>
public static class MaterialTweens
{
    /// <summary>Changes the colour property <paramref name="property"/> ("_BaseColor") to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    /// <remarks>A material has no owner of its own: call <see cref="Tween.SetLink"/> with the renderer's object to stop with it.</remarks>
    public static Tween TweenColor(this Material material, string property, Color target, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentException.ThrowIfNullOrEmpty(property);
        var runner = Tween.CurrentRunner();
        return runner.Rent<ValueTween<Color, ColorLerp, MaterialColorAccess>>().Start(runner, material, new MaterialColorAccess(material, property), target, duration);
    }

    /// <summary>Changes the main colour ("_BaseColor").</summary>
    public static Tween TweenColor(this Material material, Color target, float duration) =>
        material.TweenColor(Material.BaseColor, target, duration);
}
