using System.CommandLine;
using System.CommandLine.Parsing;

namespace Stackfire.Desktop.CommandLine;

/// <summary>An option with one value; given more than once, every value is checked and the last one counts.</summary>
internal sealed record ValueOption<T>(string Name, string ValueName, OptionValue<T> Value, OptionGroup Group, string Description,
    Func<LaunchOptions, T, LaunchOptions> Set)
    : LaunchOption(Name, ValueName, Group, Description)
{
    // System.CommandLine keeps the text and the value is read from it again when applied: its generic code is then
    // compiled once for every option instead of once for each kind of value, which each start of the game pays for.
    internal override Option CreateSymbol() => new Option<string>(Name)
    {
        // One value after each occurrence ("--seed 1 2" leaves "2" unknown), any number of occurrences.
        Arity = ArgumentArity.ZeroOrMore,
        AllowMultipleArgumentsPerToken = false,
        HelpName = ValueName,
        Description = Description,
        CustomParser = Check,
    };

    internal override LaunchOptions Apply(LaunchOptions options, ParseResult result, Option symbol)
    {
        // The text passed Check, so it reads.
        Value.Read(result.GetValue((Option<string>)symbol)!, out var value);
        return Set(options, value!);
    }

    /// <summary>Checks every occurrence's text and keeps the last.</summary>
    private string? Check(ArgumentResult result)
    {
        foreach (var token in result.Tokens)
        {
            if (token.Value.StartsWith("--", StringComparison.Ordinal))
            {
                result.AddError($"{Name} needs a value");
                return null;
            }
            if (!Value.Read(token.Value, out _))
            {
                result.AddError($"{Name} takes {Value.Expected}, not '{token.Value}'");
                return null;
            }
        }
        // An occurrence followed by another option or by nothing has no token of its own.
        if (result.Parent is OptionResult option && result.Tokens.Count < option.IdentifierTokenCount)
        {
            result.AddError($"{Name} needs a value");
            return null;
        }
        return result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;
    }
}
