public partial class DeveloperOptions
{
    /// <summary>The label the panel shows for an option.</summary>
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class DisplayNameAttribute : Stackfire.Engine.DeveloperPanel.DisplayNameAttribute
    {
        public DisplayNameAttribute(string displayName)
            : base(displayName)
        {
        }
    }

    /// <summary>The step by which the panel changes a numeric option.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class IncrementAttribute : Stackfire.Engine.DeveloperPanel.IncrementAttribute
    {
        public IncrementAttribute(double increment)
            : base(increment)
        {
        }
    }

    /// <summary>The range the panel keeps a numeric option in.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    public sealed class NumberRangeAttribute : Stackfire.Engine.DeveloperPanel.NumberRangeAttribute
    {
        public NumberRangeAttribute(double min, double max)
            : base(min, max)
        {
        }
    }

    /// <summary>The sort priority of an option: lower comes first.</summary>
    [AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
    public sealed class SortAttribute : Stackfire.Engine.DeveloperPanel.SortAttribute
    {
        public SortAttribute(int priority)
            : base(priority)
        {
        }
    }
}
