using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>Runs the Stackfire executable (built beside the tests) as a child process and collects its output.</summary>
internal static class GameProcess
{
    public static ChildProcess.Result Run(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args) =>
        ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), environment, timeout, args);
}
