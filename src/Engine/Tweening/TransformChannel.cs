namespace Stackfire.Engine.Tweening;

/// <summary>Which vector of a transform a position or scale tween (<see cref="TransformVectorAccess"/>) drives.</summary>
internal enum TransformChannel
{
    WorldPosition,
    LocalPosition,
    WorldScale,
    LocalScale,
}
