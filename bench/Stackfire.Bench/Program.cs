using BenchmarkDotNet.Running;

namespace Stackfire.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "render" measures the window's renderer against a bare raylib loop (needs a display, e.g. Xvfb).
        if (args.Length > 0 && args[0] == "render")
            return Render.RenderBenchmark.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
