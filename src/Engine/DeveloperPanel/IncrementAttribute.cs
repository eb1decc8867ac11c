namespace Stackfire.Engine.DeveloperPanel;

/// <summary>The step by which the panel changes a settable numeric option.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public class IncrementAttribute(double increment) : Attribute
{
    public double Increment { get; } = increment;
}
