using System.Collections.Concurrent;
using System.Reflection;

namespace Stackfire.Engine.Content;

/// <summary>
/// The authored members of a type, by exact name: public instance fields that are not read-only,
/// public properties with a public getter and setter, and non-public fields marked <see cref="AuthoredAttribute"/>
/// (base classes included). Found once per type.
/// </summary>
internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, AuthoredMember>> s_cache = new();

    public static IReadOnlyDictionary<string, AuthoredMember> Of(Type type) => s_cache.GetOrAdd(type, Build);

    private static Dictionary<string, AuthoredMember> Build(Type type)
    {
        var members = new Dictionary<string, AuthoredMember>(StringComparer.Ordinal);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Flags))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                var authored = f.IsDefined(typeof(AuthoredAttribute), inherit: true);
                if (!authored && (!f.IsPublic || f.IsInitOnly))
                    continue;
                members.TryAdd(f.Name, new AuthoredMember(f.Name, f.FieldType, f.SetValue, f.IsDefined(typeof(TemplatePathAttribute), inherit: true)));
            }
            foreach (var p in t.GetProperties(Flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true })
                    continue;
                members.TryAdd(p.Name, new AuthoredMember(p.Name, p.PropertyType, p.SetValue, p.IsDefined(typeof(TemplatePathAttribute), inherit: true)));
            }
        }
        return members;
    }
}

/// <summary>One member a content file may set; <paramref name="TemplatePaths"/> when it is marked <see cref="TemplatePathAttribute"/>.</summary>
internal sealed record AuthoredMember(string Name, Type Type, Action<object?, object?> Set, bool TemplatePaths = false);
