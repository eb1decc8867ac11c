namespace Stackfire.Engine.DeveloperPanel;

/// <summary>The inclusive range the panel keeps a settable numeric option in.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public class NumberRangeAttribute : Attribute
{
    public NumberRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }

    public double Max { get; }
}
