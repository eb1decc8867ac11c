using System.Globalization;
using System.Reflection;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.DeveloperPanel;

/// <summary>One member of an options container as the panel shows it.</summary>
public sealed class OptionEntry
{
    private readonly PropertyInfo? _property;
    private readonly MethodInfo? _method;

    internal OptionEntry(object container, MemberInfo member, string category, int sortPriority, string displayName)
    {
        Container = container;
        MemberName = member.Name;
        Category = category;
        SortPriority = sortPriority;
        DisplayName = displayName;
        _property = member as PropertyInfo;
        _method = member as MethodInfo;
        Kind = _property is not null ? OptionKind.Value : OptionKind.Action;
        Increment = member.GetCustomAttribute<IncrementAttribute>(inherit: true)?.Increment;
        var range = member.GetCustomAttribute<NumberRangeAttribute>(inherit: true);
        if (range is not null)
            Range = (range.Min, range.Max);
    }

    public object Container { get; }

    public string MemberName { get; }

    public string DisplayName { get; }

    public string Category { get; }

    public int SortPriority { get; }

    public OptionKind Kind { get; }

    /// <summary>True for a property with a public setter.</summary>
    public bool CanWrite => _property?.SetMethod is { IsPublic: true };

    public Type? ValueType => _property?.PropertyType;

    public double? Increment { get; }

    public (double Min, double Max)? Range { get; }

    /// <summary>The current value as invariant text; a getter that fails shows "error: " and its message.</summary>
    public string ReadText()
    {
        if (_property is null)
            return "";
        try
        {
            return Convert.ToString(_property.GetValue(Container), CultureInfo.InvariantCulture) ?? "";
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            return "error: " + ex.InnerException.Message;
        }
    }

    /// <summary>
    /// Runs the action (a button press). A failing action is logged as an error naming the option,
    /// and false is returned: one faulty option never stops the frame that drew the panel.
    /// </summary>
    public bool Invoke()
    {
        if (_method is null)
            throw new InvalidOperationException($"option '{MemberName}' is a value, not an action");
        return Guard.Run($"Option '{MemberName}'", null, Container.GetType().Name, this, static e => e._method!.Invoke(e.Container, null));
    }
}
