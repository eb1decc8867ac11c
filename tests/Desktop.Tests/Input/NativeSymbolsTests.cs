/*
 * Checks symbol lookup by two routes. ReadFunctions takes a library file's bytes and maps each
 * wanted name it finds to an offset, while Find works on the running process and returns null,
 * with a reason in its out parameter, when a name is missing. The tests that need the shipped
 * library or 64-bit Linux skip without it; the format test makes its own bytes.
 */
using Stackfire.Desktop.Input;

namespace Stackfire.Desktop.Tests.Input;

/// <summary>GLFW's functions inside the shipped raylib, found through its symbol table.</summary>
public sealed class NativeSymbolsTests
{
    private static string LinuxLibrary => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [SkippableFact]
    public void ReadFunctions_TheShippedLinuxLibrary_HasGlfwsCallbackSetters()
    {
        Skip.IfNot(File.Exists(LinuxLibrary), $"{LinuxLibrary} is not beside the tests");
        // NoSuchFunction is asked for but not expected below: a name the table lacks is left out
        // of the result and does not fail the read.
        var wanted = new HashSet<string>(StringComparer.Ordinal) { "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "GetWindowHandle", "NoSuchFunction" };

        var found = NativeSymbols.ReadFunctions(File.ReadAllBytes(LinuxLibrary), wanted);

        Assert.Equal(["GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, offset => Assert.True(offset > 0));
        // Three different offsets show that each name got its own entry.
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    [SkippableFact]
    public void Find_InThisProcess_ChecksTheTableAgainstTheLoadedLibrary()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.Is64BitProcess, "the symbol table is read on 64-bit Linux only");

        var found = NativeSymbols.Find(["glfwSetKeyCallback"], out var why);

        Assert.True(found is not null, why);
        Assert.NotEqual(0, found["glfwSetKeyCallback"]);
        Assert.Null(NativeSymbols.Find(["glfwNoSuchFunction"], out why));
        Assert.Contains("glfwNoSuchFunction", why, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0 })]
    public void ReadFunctions_NotA64BitElfFile_IsAFormatError(byte[] start)
    {
        // Padding to 128 bytes makes the content, not the length, the reason for the error; the
        // second case has the ELF magic but the class byte of a 32-bit file.
        var bytes = new byte[128];
        start.CopyTo(bytes, 0);

        Assert.Throws<FormatException>(() => NativeSymbols.ReadFunctions(start.Length == 0 ? [] : bytes, new HashSet<string>()));
    }
}
