/*
 * Checks ComposeTable.SkipWhileOpening with a made-up environment: it returns null when there is
 * no display or a compose file is already chosen, and otherwise a scope that changes the process's
 * native XCOMPOSEFILE until disposed.
 */
using System.Runtime.InteropServices;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests.Hosting;

public class ComposeTableTests
{
    /// <summary>
    /// A name not in the set yields the default tuple, whose Value is null, just as an unset
    /// variable would.
    /// </summary>
    private static Func<string, string?> Environment(params (string Name, string Value)[] set) =>
        name => set.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "/home/me/.XCompose")]
    public void SkipWhileOpening_NoDisplayOrOwnComposeFile_DoesNothing(bool display, string? composeFile)
    {
        var variables = new List<(string, string)>();
        if (display)
            variables.Add(("DISPLAY", ":0"));
        if (composeFile is not null)
            variables.Add(("XCOMPOSEFILE", composeFile));
        Assert.Null(ComposeTable.SkipWhileOpening(Environment([.. variables])));
    }

    [SkippableFact]
    public void SkipWhileOpening_OnX11_SetsAnEmptyTableUntilDisposed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the compose table is an X11 matter");
        Skip.If(NativeValue() is not null, "this machine sets its own compose file");

        var scope = ComposeTable.SkipWhileOpening(Environment(("DISPLAY", ":0")));
        Assert.NotNull(scope);
        Assert.Equal("/dev/null", NativeValue());
        scope.Dispose();
        Assert.Null(NativeValue());
        // A second Dispose must leave the variable unset and not throw.
        scope.Dispose();
        Assert.Null(NativeValue());
    }

    /// <summary>
    /// Asks libc directly because .NET on Unix keeps its own copy of the environment, which does
    /// not follow native changes. A null pointer becomes a null string.
    /// </summary>
    private static string? NativeValue() => Marshal.PtrToStringUTF8(getenv("XCOMPOSEFILE"));

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
