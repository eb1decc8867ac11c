using System.Reflection;
using Stackfire.Engine.Scene;

namespace Stackfire.Engine.Content;

/// <summary>
/// A button's click listener written in content: a method of a component on a target object, with an
/// optional argument. Written as {"target": "Canvas/Shop", "component": "UIManager", "method": "OpenShop",
/// "argument": 2}; the target, component and method are resolved when the file is bound.
/// </summary>
public sealed class ClickBinding
{
    private readonly MethodInfo _method;
    private readonly Action? _call;
    private readonly object?[]? _arguments;

    internal ClickBinding(Component target, MethodInfo method, object? argument, bool hasArgument)
    {
        Target = target;
        _method = method;
        Argument = argument;
        if (hasArgument || method.ReturnType != typeof(void))
            _arguments = hasArgument ? [argument] : [];
        else
            _call = (Action)method.CreateDelegate(typeof(Action), target);
    }

    /// <summary>Binds a listener in code (tests, generated UI): <paramref name="methodName"/> of <paramref name="target"/>.</summary>
    public static ClickBinding Create(Component target, string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var hasArgument = argument is not null;
        var method = FindMethod(target.GetType(), methodName, hasArgument)
                     ?? throw new MissingMethodException($"{target.GetType().Name} has no method '{methodName}' taking {(hasArgument ? "one argument" : "no arguments")}");
        return new ClickBinding(target, method, argument, hasArgument);
    }

    public Component Target { get; }

    public string MethodName => _method.Name;

    public object? Argument { get; }

    /// <summary>Calls the method; does nothing when the target component is destroyed.</summary>
    public void Invoke()
    {
        if (!Target.IsLive())
            return;
        if (_call is not null)
            _call();
        else
        {
            try
            {
                _method.Invoke(Target, _arguments);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }

    internal static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == (withArgument ? 1 : 0))
                    return m;
            }
        }
        return null;
    }

    public override string ToString() => $"{Target}.{_method.Name}({Argument})";
}
