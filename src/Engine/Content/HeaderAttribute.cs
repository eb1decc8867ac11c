namespace Stackfire.Engine.Content;

/// <summary>An authored field that starts a group of fields under <see cref="Header"/> (documentation for authors and tools; the binder ignores it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class HeaderAttribute : Attribute
{
    public HeaderAttribute(string header)
    {
        Header = header;
    }

    public string Header { get; }
}
