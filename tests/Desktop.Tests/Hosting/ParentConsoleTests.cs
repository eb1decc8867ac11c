using Stackfire.Desktop.Hosting;
using static Stackfire.Desktop.Hosting.ParentConsole;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// Where the Windows GUI build's standard output and error go: what the caller redirected stays redirected, what has
/// no handle goes to the terminal the game was started from, or nowhere (the log file only) when started from Explorer.
/// The cases name the handles and plans (the types are the game's own, not the tests').
/// </summary>
public sealed class ParentConsoleTests
{
    [Theory]
    // From Explorer, or a terminal without redirection: nothing to write to.
    [InlineData("Missing", "Missing", true)]
    // `Stackfire.exe --version > v.txt` from cmd: the usage errors still need the terminal.
    [InlineData("Redirected", "Missing", true)]
    [InlineData("Missing", "Redirected", true)]
    // Both piped (PowerShell capturing the output, a CI runner): the terminal is not needed.
    [InlineData("Redirected", "Redirected", false)]
    // Console handles passed on work while attached to their console; NUL works either way.
    [InlineData("Device", "Device", true)]
    [InlineData("Device", "Redirected", true)]
    [InlineData("Device", "Missing", true)]
    public void ShouldAttach_UnlessBothStreamsWereRedirected(string output, string error, bool expected)
    {
        Assert.Equal(expected, ShouldAttach(Enum.Parse<ParentConsole.Handle>(output), Enum.Parse<ParentConsole.Handle>(error)));
    }

    [Theory]
    [InlineData("Missing", true, "ParentConsole")]
    [InlineData("Missing", false, "Nowhere")]
    // A redirected stream is never taken over by the terminal, attached or not: `> out.txt` and `> NUL` are kept.
    [InlineData("Redirected", true, "Keep")]
    [InlineData("Redirected", false, "Keep")]
    [InlineData("Device", true, "Keep")]
    [InlineData("Device", false, "Keep")]
    public void For_AStreamsHandle_GoesWhereTheCallerMeantIt(string handle, bool attached, string expected)
    {
        Assert.Equal(Enum.Parse<Plan>(expected), For(Enum.Parse<ParentConsole.Handle>(handle), attached));
    }
}
