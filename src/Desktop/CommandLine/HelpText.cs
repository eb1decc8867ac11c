using System.Text;
using System.Text.RegularExpressions;

namespace Stackfire.Desktop.CommandLine;

/// <summary>The help and the README's option table, written from the option table: sections, labels, descriptions.</summary>
internal static partial class HelpText
{
    /// <summary>Lines of the help are wrapped at this width, so it reads the same in a terminal, a log and the tests.</summary>
    public const int Width = 100;

    private const string Indent = "  ";
    private const string Gap = "  ";

    public static string Title(OptionGroup group) => group switch
    {
        OptionGroup.Play => "Play",
        OptionGroup.Testing => "Testing and automation",
        OptionGroup.Content => "Content",
        OptionGroup.Diagnostics => "Diagnostics",
        _ => throw new ArgumentOutOfRangeException(nameof(group), group, "no title for this section"),
    };

    /// <summary>The description with what the option needs and excludes: "...; needs --screenshot PATH".</summary>
    public static string Describe(LaunchOption option, IReadOnlyList<LaunchOption> table) => Describe(option, table, null);

    /// <summary>As <see cref="Describe(LaunchOption, IReadOnlyList{LaunchOption})"/>, with every option's name put through <paramref name="code"/>.</summary>
    private static string Describe(LaunchOption option, IReadOnlyList<LaunchOption> table, Func<string, string>? code)
    {
        var mark = code ?? (name => name);
        var rules = option.Needed.Select(n => "needs " + mark(table.First(o => o.Name == n).Synopsis))
            .Concat(option.Excluded.Select(e => "not with " + mark(e.Other)));
        // The help prints the description as it is; only the README marks the names in it.
        var description = code is null ? option.Description : OptionName().Replace(option.Description, m => code(m.Value));
        return string.Join("; ", rules.Prepend(description));
    }

    public static string Usage(IReadOnlyList<LaunchOption> table)
    {
        var text = new StringBuilder();
        text.Append("Usage: Stackfire [options]\n");
        var labelWidth = table.Max(o => o.Label.Length);
        foreach (var (group, options) in Sections(table))
        {
            text.Append('\n').Append(Title(group)).Append(":\n");
            foreach (var option in options)
            {
                var lines = Wrap(Describe(option, table), Width - Indent.Length - labelWidth - Gap.Length);
                text.Append(Indent).Append(option.Label.PadRight(labelWidth)).Append(Gap).Append(lines[0]).Append('\n');
                foreach (var line in lines.Skip(1))
                    text.Append(' ', Indent.Length + labelWidth + Gap.Length).Append(line).Append('\n');
            }
        }
        text.Append('\n');
        text.Append("Keys in the window: Esc settings, F1 developer options, F12 screenshot into the data folder.\n");
        text.Append("Exit status: 0 normal end, 1 failure (no display, content errors), 2 bad command line.");
        return text.ToString();
    }

    /// <summary>The README's table: a row for each section's title, then one for each of its options.</summary>
    public static string Markdown(IReadOnlyList<LaunchOption> table)
    {
        var text = new StringBuilder();
        text.Append("| option | what it does |\n|---|---|\n");
        foreach (var (group, options) in Sections(table))
        {
            text.Append("| **").Append(Title(group)).Append("** | |\n");
            foreach (var option in options)
            {
                var label = option.Alias is null ? $"`{option.Synopsis}`" : $"`{option.Alias}`, `{option.Synopsis}`";
                text.Append("| ").Append(label).Append(" | ").Append(Describe(option, table, name => $"`{name}`")).Append(" |\n");
            }
        }
        return text.ToString();
    }

    /// <summary>The table's options section by section, in the sections' order, leaving out a section without options.</summary>
    private static IEnumerable<(OptionGroup Group, List<LaunchOption> Options)> Sections(IReadOnlyList<LaunchOption> table) =>
        Enum.GetValues<OptionGroup>()
            .Select(group => (group, table.Where(o => o.Group == group).ToList()))
            .Where(section => section.Item2.Count > 0);

    /// <summary>Splits at spaces into lines of at most <paramref name="width"/> characters; a longer word gets a line of its own.</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        lines.Add(line.ToString());
        return lines;
    }

    [GeneratedRegex(@"(?<![\w`-])--[a-z][a-z-]*[a-z]")]
    private static partial Regex OptionName();
}
