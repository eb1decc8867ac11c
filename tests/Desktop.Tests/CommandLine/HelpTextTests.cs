/*
 * Compares the generated help text and README table with the option table they are built from. The
 * help is checked by finding each option's row, looking back to its section title and joining its
 * wrapped lines into one description; the README is checked by cutting out the text between two
 * markers. A change to an option therefore needs the README table renewed, and the failing test
 * prints the text to paste.
 */
using Stackfire.Desktop.CommandLine;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.CommandLine;

/// <summary>The help and the README's option table come from the option table: every option appears in both, in its section.</summary>
public class HelpTextTests
{
    /// <summary>
    /// Both markers must stand in README.md character for character, since they are searched for as
    /// plain text.
    /// </summary>
    private const string TableStart = "<!-- option table: written from src/Desktop/CommandLine/LaunchOptionTable.cs; HelpTextTests checks it -->";
    private const string TableEnd = "<!-- end of option table -->";

    private static readonly IReadOnlyList<LaunchOption> s_table = LaunchOptionTable.All;

    [Fact]
    public void Usage_EveryOption_IsListedUnderItsSectionWithItsDescription()
    {
        var lines = LaunchOptionsParser.Usage.Split('\n');
        foreach (var option in s_table)
        {
            // The two spaces after the label end the match, so "--autoplay" does not find the row
            // of "--autoplay-pilot".
            var row = Array.FindIndex(lines, l => l.StartsWith("  " + option.Label + "  ", StringComparison.Ordinal));
            Assert.True(row >= 0, $"no help line starts with '{option.Label}'");
            // Searches backwards from the row, so it finds the nearest unindented line that ends
            // in a colon.
            var section = Array.FindLastIndex(lines, row, l => l.EndsWith(':') && !l.StartsWith(' '));
            Assert.Equal(HelpText.Title(option.Group) + ":", lines[section]);
            var text = lines[row][(2 + option.Label.Length)..].Trim();
            // Wrapped lines are indented by at least four spaces and option rows by two, so the
            // loop stops at the next option or at a blank line.
            for (var i = row + 1; i < lines.Length && lines[i].StartsWith("    ", StringComparison.Ordinal); i++)
                text += " " + lines[i].Trim();
            Assert.Equal(HelpText.Describe(option, s_table), text);
        }
    }

    [Fact]
    public void Usage_SectionsComeInTheirOrder_AndEveryLineFitsTheWidth()
    {
        var usage = LaunchOptionsParser.Usage;
        var at = Enum.GetValues<OptionGroup>().Select(g => usage.IndexOf("\n" + HelpText.Title(g) + ":\n", StringComparison.Ordinal)).ToList();
        // IndexOf gives -1 for a missing title, which would pass the order check below if it came
        // first.
        Assert.All(at, i => Assert.True(i > 0));
        Assert.Equal(at.Order(), at);
        Assert.All(usage.Split('\n'), l => Assert.True(l.Length <= HelpText.Width, $"{l.Length} characters: {l}"));
    }

    [Fact]
    public void Describe_AddsWhatTheOptionNeedsAndExcludes()
    {
        // The parts are joined with semicolons: the option's own description, then "needs" with
        // the other option's label, or "not with" and the excluded name.
        Assert.Equal("when to take the screenshot, in real seconds after start; the run ends after it; needs --screenshot PATH",
            HelpText.Describe(s_table.Single(o => o.Name == "--screenshot-at"), s_table));
        Assert.Equal("save a PNG of the game area at --screenshot-at, or of the last frame; not with --headless",
            HelpText.Describe(s_table.Single(o => o.Name == "--screenshot"), s_table));
    }

    [Fact]
    public void Readme_OptionTable_IsTheOneWrittenFromTheOptions()
    {
        // Line endings are made the same first, so a checkout with CRLF does not fail the
        // comparison.
        var readme = File.ReadAllText(RepositoryFiles.PathOf("README.md")).ReplaceLineEndings("\n");
        var start = readme.IndexOf(TableStart, StringComparison.Ordinal);
        var end = readme.IndexOf(TableEnd, StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, $"README.md has no option table between '{TableStart}' and '{TableEnd}'");
        // Blank lines next to the markers do not count: they are trimmed, and one final line break
        // is put back to match the generated text.
        var table = readme[(start + TableStart.Length)..end].Trim('\n') + "\n";

        var expected = HelpText.Markdown(s_table);
        Assert.True(expected == table, $"README.md's option table is not the one the options give; put this between its markers:\n{expected}");
    }

    [Fact]
    public void Markdown_HasARowForEveryOption_UnderItsSection()
    {
        var rows = HelpText.Markdown(s_table).Split('\n');
        foreach (var option in s_table)
        {
            // The closing backtick and bar tie the match to the whole synopsis, not to the start
            // of a longer one.
            var row = Array.FindIndex(rows, r => r.Contains($"`{option.Synopsis}` |", StringComparison.Ordinal));
            Assert.True(row >= 0, $"no row for {option.Synopsis}");
            Assert.Equal($"| **{HelpText.Title(option.Group)}** | |", rows[Array.FindLastIndex(rows, row, r => r.StartsWith("| **", StringComparison.Ordinal))]);
        }
    }
}
