namespace Stackfire.Engine.Content;

/// <summary>What an authored field means, in one line (documentation for authors and tools; the binder ignores it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class TooltipAttribute(string tooltip) : Attribute
{
    public string Tooltip { get; } = tooltip;
}
