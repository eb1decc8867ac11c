using System.CommandLine;

namespace Stackfire.Desktop.CommandLine;

/// <summary>
/// One option of the command line: its name, the value it takes, its help text and section, what it sets on
/// <see cref="LaunchOptions"/>, and the options it needs or cannot go with. The help, the README's option table
/// and the parser all read these, so an option is declared once, in <see cref="LaunchOptionTable"/>.
/// </summary>
internal abstract record LaunchOption(string Name, string? ValueName, OptionGroup Group, string Description)
{
    /// <summary>A second, short name ("-h").</summary>
    public string? Alias { get; init; }

    /// <summary>Options that must be given with this one.</summary>
    public IReadOnlyList<string> Needed { get; init; } = [];

    /// <summary>Options that cannot be given with this one, each with the reason.</summary>
    public IReadOnlyList<Exclusion> Excluded { get; init; } = [];

    /// <summary>The option with its value: "--seed N".</summary>
    public string Synopsis => ValueName is null ? Name : Name + " " + ValueName;

    /// <summary>How it reads in the help: "--seed N", "-h, --help".</summary>
    public string Label => Alias is null ? Synopsis : Alias + ", " + Synopsis;

    /// <summary>Refused without <paramref name="other"/>: "--screenshot-at needs --screenshot PATH".</summary>
    public LaunchOption Needs(string other) => this with { Needed = [.. Needed, other] };

    /// <summary>
    /// Refused together with <paramref name="other"/>, saying <paramref name="why"/> in the words that follow the
    /// option's name: <c>Excludes("--headless", "needs the window")</c> gives "--screenshot needs the window; leave
    /// out --headless".
    /// </summary>
    public LaunchOption Excludes(string other, string why) => this with { Excluded = [.. Excluded, new Exclusion(other, why)] };

    /// <summary>A flag: no value; <paramref name="set"/> runs when it is given.</summary>
    public static LaunchOption Flag(string name, OptionGroup group, string description, Func<LaunchOptions, LaunchOptions> set) =>
        new FlagOption(name, group, description, set);

    /// <summary>
    /// An option with one value, read by <paramref name="value"/>; given twice, the last value counts. A value
    /// starting with "--" is taken for a forgotten value rather than read.
    /// </summary>
    public static LaunchOption Value<T>(string name, string valueName, OptionValue<T> value, OptionGroup group, string description,
        Func<LaunchOptions, T, LaunchOptions> set) =>
        new ValueOption<T>(name, valueName, value, group, description, set);

    /// <summary>A new System.CommandLine option for one parse.</summary>
    internal abstract Option CreateSymbol();

    /// <summary>Sets what the option stands for; called only when it was given and every value read.</summary>
    internal abstract LaunchOptions Apply(LaunchOptions options, ParseResult result, Option symbol);
}

/// <summary>An option that cannot go with <see cref="Other"/>, and why, in the words that follow the option's name.</summary>
internal sealed record Exclusion(string Other, string Why);
