namespace Stackfire.Engine.Injection;

/// <summary>A binding that cannot be resolved; the message names what was asked for and by whom.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message)
        : base(message)
    {
    }

    public InjectionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
