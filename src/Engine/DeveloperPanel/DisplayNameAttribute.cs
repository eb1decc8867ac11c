namespace Stackfire.Engine.DeveloperPanel;

/// <summary>The label an option member is shown with, instead of its member name split into words.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public class DisplayNameAttribute(string displayName) : Attribute
{
    public string DisplayName { get; } = displayName;
}
