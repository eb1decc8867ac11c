using BenchmarkDotNet.Running;

namespace Stackfire.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "table" prints the game's figures against their baselines and targets (see Table/TableCommand.cs).
        if (args.Length > 0 && args[0] == "table")
            return Table.TableCommand.Run(args[1..]);
        // "render" measures the window's renderer against a bare raylib loop (needs a display, e.g. Xvfb).
        if (args.Length > 0 && args[0] == "render")
            return Render.RenderBenchmark.Run(args[1..]);
        // "level-fps" plays the heaviest level in the window and reports its frames per second (needs a display).
        if (args.Length > 0 && args[0] == "level-fps")
            return Render.LevelFpsBenchmark.Run(args[1..]);
        // "soak" plays many levels headless in one process and checks memory, counts and the log.
        if (args.Length > 0 && args[0] == "soak")
            return Soak.SoakRun.Run(args[1..]);
        // "content" times --check-content against the game's own load on content with very long level lists.
        if (args.Length > 0 && args[0] == "content")
            return ContentCheck.ContentCheckBenchmark.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
