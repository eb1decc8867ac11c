using System.Globalization;
using System.Reflection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.UI;

/// <summary>
/// One authored click action of a <see cref="UIButton"/>: call <see cref="Method"/> on the component
/// named <see cref="Component"/> of <see cref="Target"/>, with <see cref="Argument"/> when the method
/// takes one. The content binder fills these from a scene file; the call is resolved at the first click
/// (or by <see cref="TryResolve"/>) and kept.
/// </summary>
public sealed class ClickBinding
{
    private Action? _resolved;

    /// <summary>The object whose component is called.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The component's type name, short ("UIManager") or full.</summary>
    public string Component { get; set; } = "";

    /// <summary>An instance method with no parameter or with one bool, int, float, string or enum parameter.</summary>
    public string Method { get; set; } = "";

    /// <summary>The value passed to a one-parameter method (a bool, number or text, converted to the parameter's type); none passes the type's default.</summary>
    public object? Argument { get; set; }

    /// <summary>Resolves the call; on failure <paramref name="error"/> says what is missing.</summary>
    public bool TryResolve(out string error)
    {
        error = "";
        if (_resolved is not null)
            return true;
        if (!Target.IsLive())
        {
            error = $"click binding {this} has no live target object";
            return false;
        }
        Scenes.Component? component = null;
        foreach (var c in Target.Components)
        {
            if (!c.IsDestroyed && IsNamed(c.GetType()))
            {
                component = c;
                break;
            }
        }
        if (component is null)
        {
            error = $"click binding {this}: '{Target.Path}' has no component '{Component}'";
            return false;
        }
        var method = FindMethod(component.GetType());
        if (method is null)
        {
            error = $"click binding {this}: {component.GetType().Name} has no method '{Method}' taking no parameter or one parameter";
            return false;
        }
        var parameters = method.GetParameters();
        var args = Array.Empty<object?>();
        if (parameters.Length == 1)
        {
            if (!TryConvert(Argument, parameters[0].ParameterType, out var value))
            {
                error = $"click binding {this}: argument '{Argument}' does not convert to {parameters[0].ParameterType.Name}";
                return false;
            }
            args = [value];
        }
        var target = component;
        _resolved = () => method.Invoke(target, args);
        return true;
    }

    /// <summary>Makes the call; a binding that does not resolve logs an error and does nothing.</summary>
    public void Invoke()
    {
        if (!TryResolve(out var error))
        {
            Log.Error(error);
            return;
        }
        try
        {
            _resolved!();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }

    // The named type or any type it derives from, by short or full name.
    private bool IsNamed(Type type)
    {
        for (var t = type; t is not null && t != typeof(Scenes.Component); t = t.BaseType)
        {
            if (t.Name == Component || t.FullName == Component)
                return true;
        }
        return false;
    }

    private MethodInfo? FindMethod(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null, one = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != Method || m.IsGenericMethodDefinition)
                    continue;
                switch (m.GetParameters().Length)
                {
                    case 0: none ??= m; break;
                    case 1: one ??= m; break;
                }
            }
        }
        // With an argument, the one-parameter overload wins; without one, the parameterless one.
        return Argument is null ? none ?? one : one ?? none;
    }

    private static bool TryConvert(object? argument, Type type, out object? value)
    {
        value = null;
        try
        {
            if (argument is null)
            {
                value = type.IsValueType ? Activator.CreateInstance(type) : null;
                return true;
            }
            if (type.IsInstanceOfType(argument))
            {
                value = argument;
                return true;
            }
            if (type.IsEnum)
            {
                value = argument is string s ? Enum.Parse(type, s, ignoreCase: true) : Enum.ToObject(type, Convert.ToInt64(argument, CultureInfo.InvariantCulture));
                return true;
            }
            if (type == typeof(bool) && argument is string text)
            {
                value = bool.Parse(text);
                return true;
            }
            value = Convert.ChangeType(argument, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    public override string ToString() =>
        $"'{Target?.Path ?? "(none)"}' {Component}.{Method}({Argument})";
}
