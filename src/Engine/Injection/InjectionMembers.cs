/*
 * Reflects over a type's class chain to list its [Inject] members with setter delegates; Injector
 * skips components whose list is empty.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stackfire.Engine.Injection;

/// <summary>The members of a type marked <see cref="InjectAttribute"/>, base classes included, found once per type.</summary>
internal static class InjectionMembers
{
    private static readonly ConcurrentDictionary<Type, InjectedMember[]> s_cache = new();

    /// <summary>
    /// Racing first calls may each scan, but all receive the one stored array, which callers share
    /// and must not modify.
    /// </summary>
    public static InjectedMember[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var members = new List<InjectedMember>();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // DeclaredOnly with this walk reaches private base members, which a query on the derived
        // type omits, without listing inherited ones twice.
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(Flags))
            {
                if (f.GetCustomAttribute<InjectAttribute>() is { } a)
                    members.Add(new InjectedMember(f.Name, f.FieldType, a.Optional, f.SetValue));
            }
            foreach (var p in c.GetProperties(Flags))
            {
                // SetMethod also returns a non-public setter; a marked get-only property is
                // skipped silently.
                if (p.GetCustomAttribute<InjectAttribute>() is { } a && p.SetMethod is not null)
                    members.Add(new InjectedMember(p.Name, p.PropertyType, a.Optional, (o, v) => p.SetValue(o, v)));
            }
        }
        return members.ToArray();
    });
}

internal sealed record InjectedMember(string Name, Type Type, bool Optional, Action<object, object?> Set);
