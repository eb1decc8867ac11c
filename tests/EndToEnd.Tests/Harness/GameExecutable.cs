namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>
/// The Stackfire executable as built into its own output folder (src/Desktop/bin/&lt;configuration&gt;), run
/// as a child process. Its own folder, not the tests' one: beside the tests it would also find the test
/// assemblies, which a shipped game never has.
/// </summary>
internal static class GameExecutable
{
    public static string Path { get; } = Locate();

    public static ChildProcess.Result Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args) =>
        ChildProcess.Run(Path, environment, timeout, args);

    /// <summary>tests/EndToEnd.Tests/bin/&lt;configuration&gt;/&lt;framework&gt;/ → src/Desktop/bin/&lt;configuration&gt;/&lt;framework&gt;/Stackfire.dll.</summary>
    private static string Locate()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var own = System.IO.Path.Combine(repo, "src", "Desktop", "bin", configuration, framework, "Stackfire.dll");
        if (File.Exists(own))
            return own;
        throw new FileNotFoundException($"the Stackfire executable is not built at {own} (build the solution first)");
    }
}
