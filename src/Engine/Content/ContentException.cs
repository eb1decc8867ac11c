namespace Stackfire.Engine.Content;

/// <summary>A malformed content file. The message names the file, object path, component and field, and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentFault fault)
        : base(fault.ToString()) => Fault = fault;

    public ContentException(ContentFault fault, Exception inner)
        : base(fault.ToString(), inner) => Fault = fault;

    public ContentFault Fault { get; }
}
