using System.Collections.Concurrent;
using System.Reflection;

namespace Stackfire.Engine.Scene;

/// <summary>Finds the parameterless methods that timer calls name, once per type and name.</summary>
internal static class CallTargets
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            if (m is not null && m.ReturnType == typeof(void))
                return m;
        }
        return null;
    });
}
