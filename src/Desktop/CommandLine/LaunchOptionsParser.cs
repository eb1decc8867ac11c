using System.CommandLine;
using System.CommandLine.Parsing;

namespace Stackfire.Desktop.CommandLine;

/// <summary>Parses the command line of the Stackfire executable with System.CommandLine, by the options of <see cref="LaunchOptionTable"/>.</summary>
internal static class LaunchOptionsParser
{
    /// <summary>The help: every option by section, generated from the table.</summary>
    public static string Usage => HelpText.Usage(LaunchOptionTable.All);

    /// <summary>The options the arguments ask for; a <see cref="UsageException"/> lists every problem when they cannot run.</summary>
    /// <remarks>
    /// A launch without arguments, the player's, has nothing to parse and skips System.CommandLine, whose first parse
    /// compiles about 150 of its methods on the main thread, 15 to 25 ms before the window can open.
    /// </remarks>
    public static LaunchOptions Parse(IReadOnlyList<string> args) =>
        args is { Count: 0 } ? new LaunchOptions() : Parse(args, LaunchOptionTable.All);

    internal static LaunchOptions Parse(IReadOnlyList<string> args, IReadOnlyList<LaunchOption> table)
    {
        ArgumentNullException.ThrowIfNull(args);
        CheckTable(table);
        // The command's own name is never typed: a first argument equal to it would be taken for the command and dropped.
        var command = new Command("<Stackfire>");
        var symbols = new Option[table.Count];
        for (var i = 0; i < table.Count; i++)
        {
            symbols[i] = table[i].CreateSymbol();
            command.Options.Add(symbols[i]);
        }

        // No response files ("@file" stays an unknown option) and no bundling of one-letter options.
        var result = command.Parse(args, new ParserConfiguration { EnablePosixBundling = false, ResponseFileTokenReplacer = null });

        var problems = Problems(result);
        if (problems.Count == 0)
            problems = Conflicts(table, result, symbols);
        if (problems.Count > 0)
            throw new UsageException(problems);

        var options = new LaunchOptions();
        for (var i = 0; i < table.Count; i++)
        {
            if (IsGiven(result, symbols[i]))
                options = table[i].Apply(options, result, symbols[i]);
        }
        return options;
    }

    private static bool IsGiven(ParseResult result, Option symbol) => result.GetResult(symbol) is { IdentifierTokenCount: > 0 };

    /// <summary>The values' own messages, and "unknown option" for every argument no option took.</summary>
    private static List<string> Problems(ParseResult result)
    {
        var problems = new List<string>();
        // Directives ("[diagram]") and "--" mean something to System.CommandLine, nothing to this program.
        foreach (var token in result.Tokens)
        {
            if (token.Type is TokenType.Directive or TokenType.DoubleDash)
                problems.Add($"unknown option '{token.Value}'");
        }
        var unmatched = result.UnmatchedTokens;
        var next = 0;
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is CommandResult && next < unmatched.Count)
                problems.Add($"unknown option '{unmatched[next++]}'");
            else
                problems.Add(error.Message);
        }
        for (; next < unmatched.Count; next++)
            problems.Add($"unknown option '{unmatched[next]}'");
        return problems;
    }

    /// <summary>Options given without one they need, or with one they exclude, in the table's order.</summary>
    private static List<string> Conflicts(IReadOnlyList<LaunchOption> table, ParseResult result, Option[] symbols)
    {
        var problems = new List<string>();
        for (var i = 0; i < table.Count; i++)
        {
            if (!IsGiven(result, symbols[i]))
                continue;
            foreach (var needed in table[i].Needed)
            {
                if (!IsGiven(result, symbols[IndexOf(table, needed)]))
                    problems.Add($"{table[i].Name} needs {table[IndexOf(table, needed)].Synopsis}");
            }
            foreach (var excluded in table[i].Excluded)
            {
                if (IsGiven(result, symbols[IndexOf(table, excluded.Other)]))
                    problems.Add($"{table[i].Name} {excluded.Why}; leave out {excluded.Other}");
            }
        }
        return problems;
    }

    /// <summary>A name defined twice, or a rule naming an option the table lacks, is the table's own fault, not the user's.</summary>
    private static void CheckTable(IReadOnlyList<LaunchOption> table)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in table)
        {
            if (!names.Add(option.Name) || (option.Alias is { } alias && !names.Add(alias)))
                throw new InvalidOperationException($"the command line's option table gives a name of '{option.Name}' to another option too");
        }
        foreach (var option in table)
        {
            foreach (var needed in option.Needed)
                IndexOf(table, needed);
            foreach (var excluded in option.Excluded)
                IndexOf(table, excluded.Other);
        }
    }

    private static int IndexOf(IReadOnlyList<LaunchOption> table, string name)
    {
        for (var i = 0; i < table.Count; i++)
        {
            if (table[i].Name == name)
                return i;
        }
        throw new InvalidOperationException($"the command line's option table names '{name}', which it does not define");
    }
}
