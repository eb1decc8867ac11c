namespace Stackfire.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine($"Stackfire {string.Join(' ', args)}: the window is not built yet.");
        return 0;
    }
}
