namespace Stackfire.Engine.DeveloperPanel;

/// <summary>Sort priority of an option member: lower comes first, within its category and among categories. Members without one sort as 0.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true)]
public class SortAttribute(int priority) : Attribute
{
    public int Priority { get; } = priority;
}
