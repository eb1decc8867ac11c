namespace Stackfire.Engine.DeveloperPanel;

/// <summary>The inclusive range the panel keeps a settable numeric option in.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public class NumberRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
