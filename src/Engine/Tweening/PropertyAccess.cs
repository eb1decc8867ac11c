namespace Stackfire.Engine.Tweening;

/// <summary>Any value through a getter and a setter (the engine's time scale, a UI image's colour).</summary>
internal readonly struct PropertyAccess<T>(Func<T> getter, Action<T> setter) : IValueAccess<T>
{
    public string Kind => "value";

    public T Read() => getter();

    public void Write(T value) => setter(value);
}
