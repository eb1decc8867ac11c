namespace Stackfire.Desktop.CommandLine;

/// <summary>A command line that cannot run: each problem names the option and, for a bad value, the value.</summary>
internal sealed class UsageException(IReadOnlyList<string> problems) : Exception(string.Join("; ", problems))
{
    public UsageException(string problem)
        : this([problem])
    {
    }

    public IReadOnlyList<string> Problems { get; } = problems;
}
