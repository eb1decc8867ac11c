namespace Stackfire.Engine.Content;

/// <summary>A malformed content file. The message names the file, object path, component and field, and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentFault fault)
        : base(fault.ToString()) => Fault = fault;

    public ContentException(ContentFault fault, Exception inner)
        : base(fault.ToString(), inner) => Fault = fault;

    public ContentFault Fault { get; }

    /// <summary>
    /// A fault that <paramref name="component"/> finds in its own authored <paramref name="field"/> at run time
    /// (a path that names nothing, an index past a list): the file and object it was read from, its type and the field.
    /// </summary>
    public static ContentException At(Scenes.Component component, string? field, string problem)
    {
        ArgumentNullException.ThrowIfNull(component);
        var o = component.SceneObject;
        return new(new ContentFault(o.SourceFile ?? "(an object made in code)", o.SourcePath ?? o.Path, ContentTypes.NameOf(component.GetType()), field, problem));
    }
}
