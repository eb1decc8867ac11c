namespace Stackfire.Engine.Tweening;

/// <summary>Which vector of a transform a <see cref="VectorTween"/> drives.</summary>
internal enum TransformChannel
{
    WorldPosition,
    LocalPosition,
    WorldScale,
    LocalScale,
}
