/*
 * Blends one colour property of a material, in an instance that can be used again. Start resets
 * the base state through Begin and sets the fields; Capture later reads the start colour and Apply
 * writes each blend. Release drops the material before the tween waits for reuse.
 */
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;

namespace Stackfire.Engine.Tweening;

/// <summary>A colour property of a material by name ("_BaseColor").</summary>
internal sealed class MaterialColorTween : Tween
{
    private Material _material = null!;
    private string _property = "";
    private Color _target;
    private Color _start;

    internal override bool CanRecycle => true;

    /// <summary>Starts this tween (new or reused) on <paramref name="material"/>'s <paramref name="property"/>.</summary>
    internal MaterialColorTween Start(TweenRunner runner, Material material, string property, Color target, float duration)
    {
        // Already adds the tween to the runner; the fields below are first read when a later
        // Advance calls Capture.
        Begin(runner, material, duration);
        _material = material;
        _property = property;
        _target = target;
        _start = default;
        return this;
    }

    private protected override void ReleaseReferences() => _material = null!;

    private protected override void Capture() => _start = _material.GetColor(_property);

    private protected override void Apply(float eased, int cycle)
    {
        var progress = cycle + eased;
        // An exact 1 writes the target itself, free of rounding in the blend.
        _material.SetColor(_property, progress == 1f ? _target : Color.Lerp(_start, _target, progress));
    }
}
