namespace Stackfire.Engine.Content;

/// <summary>An authored field that starts a group of fields under <see cref="Header"/> (documentation for authors and tools; the binder ignores it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}
