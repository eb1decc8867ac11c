using System.Collections.Concurrent;
using System.Reflection;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Timers;

/// <summary>
/// The parameterless methods that timer calls name, found once per type and name and kept as one call for
/// every component of the type (the component is passed in), so scheduling a call makes no delegate.
/// </summary>
internal static class CallTargets
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_cache = new();
    private static readonly MethodInfo s_forType = typeof(CallTargets).GetMethod(nameof(ForType), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The call of <paramref name="name"/> on components of <paramref name="type"/>, or null when it has no such method.</summary>
    public static Action<Component>? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m is not null && m.ReturnType == typeof(void))
                return (Action<Component>)s_forType.MakeGenericMethod(t).Invoke(null, [m])!;
        }
        return null;
    });

    private static Action<Component> ForType<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return component => call((T)component);
    }
}
