using System.CommandLine;
using System.CommandLine.Parsing;

namespace Stackfire.Desktop.CommandLine;

/// <summary>An option without a value: given or not. A value after it ("--headless true") is refused.</summary>
internal sealed record FlagOption(string Name, OptionGroup Group, string Description, Func<LaunchOptions, LaunchOptions> Set)
    : LaunchOption(Name, null, Group, Description)
{
    internal override Option CreateSymbol()
    {
        // A string option like the valued ones, so System.CommandLine's generic code serves them all (see ValueOption).
        // It takes the word after it only to say that it takes none.
        var option = Alias is null ? new Option<string>(Name) : new Option<string>(Name, Alias);
        option.Arity = ArgumentArity.ZeroOrMore;
        option.AllowMultipleArgumentsPerToken = false;
        option.Description = Description;
        option.CustomParser = Check;
        return option;
    }

    internal override LaunchOptions Apply(LaunchOptions options, ParseResult result, Option symbol) => Set(options);

    private string? Check(ArgumentResult result)
    {
        if (result.Tokens.Count > 0)
        {
            var word = result.Tokens[0].Value;
            result.AddError(word.StartsWith('-') ? $"unknown option '{word}'" : $"{Name} takes no value, not '{word}'");
        }
        return null;
    }
}
