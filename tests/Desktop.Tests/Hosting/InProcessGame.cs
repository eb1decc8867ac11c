namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// The game's components keep static unique instances (UIManager.instance, …), so two games running in this
/// process at once, on two test threads, take each other's: a test that runs the real game in this process
/// holds <see cref="Gate"/> while it does.
/// </summary>
internal static class InProcessGame
{
    public static readonly SemaphoreSlim Gate = new(1, 1);
}
