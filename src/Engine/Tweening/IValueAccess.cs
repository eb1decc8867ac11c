namespace Stackfire.Engine.Tweening;

/// <summary>Where a <see cref="ValueTween{T, TLerp, TAccess}"/> reads and writes its value: a property, a transform's vector, a material colour.</summary>
internal interface IValueAccess<T>
{
    /// <summary>What the tween drives, as the log names it ("position", "_BaseColor").</summary>
    string Kind { get; }

    T Read();

    void Write(T value);
}
