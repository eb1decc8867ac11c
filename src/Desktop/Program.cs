using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupTimeline.NoteMainEntered();
        // The Windows build is a GUI program: from a terminal, its output goes to that terminal all the same.
        if (OperatingSystem.IsWindows())
            ParentConsole.AttachIfStartedFromOne();
        return Launcher.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
    }
}
