namespace Stackfire.Engine.Tweening;

/// <summary>How a <see cref="ValueTween{T, TLerp, TAccess}"/> moves a value of type <typeparamref name="T"/>.</summary>
internal interface IInterpolation<T>
{
    /// <summary>
    /// The value at <paramref name="progress"/>: <paramref name="start"/> at 0, <paramref name="target"/> at 1, and past 1
    /// the same change again for every earlier loop of an incremental tween.
    /// </summary>
    static abstract T At(T start, T target, float progress);
}
