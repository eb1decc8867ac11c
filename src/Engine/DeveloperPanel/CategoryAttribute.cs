namespace Stackfire.Engine.DeveloperPanel;

/// <summary>The group an option member is listed under in the options panel. Members without one go to <see cref="OptionsPanelModel.DefaultCategory"/>.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public class CategoryAttribute(string category) : Attribute
{
    public string Category { get; } = category;
}
