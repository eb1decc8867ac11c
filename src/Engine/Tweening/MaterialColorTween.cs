using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;

namespace Stackfire.Engine.Tweening;

/// <summary>A colour property of a material by name ("_BaseColor").</summary>
internal sealed class MaterialColorTween : Tween
{
    private readonly Material _material;
    private readonly string _property;
    private readonly Color _target;
    private Color _start;

    public MaterialColorTween(TweenRunner runner, Material material, string property, Color target, float duration)
        : base(runner, material, duration)
    {
        _material = material;
        _property = property;
        _target = target;
    }

    private protected override void Capture() => _start = _material.GetColor(_property);

    private protected override void Apply(float eased, int cycle)
    {
        var progress = cycle + eased;
        _material.SetColor(_property, progress == 1f ? _target : Color.Lerp(_start, _target, progress));
    }
}
