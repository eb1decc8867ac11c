using System.Reflection;
using System.Text;

namespace Stackfire.Engine.DeveloperPanel;

/// <summary>
/// The developer panel's model, headless: what it shows of the registered containers. The members of every registered container, grouped by category and
/// ordered by sort priority. Properties with a public getter become values (text), public
/// parameterless void methods become actions (buttons); static members and members inherited from
/// <see cref="object"/> are not listed.
/// </summary>
public static class OptionsPanelModel
{
    public const string DefaultCategory = "Default";

    /// <summary>
    /// Categories ordered by the lowest sort priority among their entries (then by first appearance);
    /// entries by sort priority, values before actions at equal priority, then declaration order.
    /// Categories of the same name from several containers are merged.
    /// </summary>
    public static IReadOnlyList<OptionCategory> Build(OptionsRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var entries = registry.Containers.SelectMany(Describe).ToList();
        return entries
            .Select((entry, index) => (entry, index))
            .GroupBy(e => e.entry.Category, StringComparer.Ordinal)
            .OrderBy(g => g.Min(e => e.entry.SortPriority))
            .ThenBy(g => g.Min(e => e.index))
            .Select(g => new OptionCategory(g.Key, g.OrderBy(e => e.entry.SortPriority).ThenBy(e => e.index).Select(e => e.entry).ToList()))
            .ToList();
    }

    /// <summary>The option entries of one container in declaration order (properties, then methods).</summary>
    public static IReadOnlyList<OptionEntry> Describe(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var type = container.GetType();
        var members = new List<MemberInfo>();
        members.AddRange(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken));
        members.AddRange(type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object) && m.ReturnType == typeof(void)
                        && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.MetadataToken));
        return members.Select(m => new OptionEntry(
                container,
                m,
                m.GetCustomAttribute<CategoryAttribute>(inherit: true)?.Category ?? DefaultCategory,
                m.GetCustomAttribute<SortAttribute>(inherit: true)?.Priority ?? 0,
                m.GetCustomAttribute<DisplayNameAttribute>(inherit: true)?.DisplayName ?? SplitWords(m.Name)))
            .ToList();
    }

    /// <summary>"SendGameStartEvent" → "Send Game Start Event".</summary>
    public static string SplitWords(string name)
    {
        var text = new StringBuilder(name.Length + 8);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1])))
                text.Append(' ');
            text.Append(c == '_' ? ' ' : c);
        }
        return text.ToString().Trim();
    }
}
