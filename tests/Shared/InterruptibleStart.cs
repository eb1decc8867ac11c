using System.Diagnostics;

namespace Stackfire.Tests.Shared;

/// <summary>
/// Starts a program that a test will end with Ctrl+C (SIGINT). A shell runs a command put in the background
/// (<c>dotnet test … &amp;</c> in a script, a CI step without job control) with SIGINT ignored, every child inherits
/// that, and a process started with SIGINT ignored keeps ignoring it: the game never sees the test's Ctrl+C. On
/// Linux the program is therefore started through <c>env --default-signal=INT</c>, which gives SIGINT its default
/// back and then runs the program in the same process (its id is the program's).
/// </summary>
internal static class InterruptibleStart
{
    /// <summary>A start of <paramref name="program"/> with SIGINT as a terminal's Ctrl+C finds it; add the arguments after.</summary>
    public static ProcessStartInfo For(string program)
    {
        if (!OperatingSystem.IsLinux())
            return new ProcessStartInfo(program);
        var start = new ProcessStartInfo("env");
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add(program);
        return start;
    }
}
