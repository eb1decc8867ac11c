using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        StartupTimeline.NoteMainEntered();
        return Launcher.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
    }
}
