using System.Globalization;
using System.Text.RegularExpressions;

namespace Stackfire.Bench.Table;

/// <summary>
/// The window under the display at 540 × 960 (software GL under Xvfb): the render benchmark (the game's renderer
/// on 1,000 blocks, 200 moving projectiles and a HUD, every frame a full runtime step, against a bare raylib loop
/// drawing the same cubes and spheres with instancing, in alternating rounds), run as a child process so its
/// window and GL context are its own.
/// </summary>
internal sealed partial class WindowRow
{
    public required int Frames { get; init; }

    public double RendererFps { get; private set; }

    public double BareFps { get; private set; }

    public string Scene { get; private set; } = "";

    public string? Problem { get; private set; }

    public void Run(string display)
    {
        var (code, output, _) = ChildRun.Run("Stackfire.Bench.dll", ["render", "--frames", Frames.ToString(CultureInfo.InvariantCulture)], display, TimeSpan.FromMinutes(5));
        var renderer = RendererPattern().Match(output);
        var bare = BarePattern().Match(output);
        if (code != 0 || !renderer.Success || !bare.Success)
        {
            Problem = $"the render benchmark exited with {code}: {string.Join(" / ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3))}";
            return;
        }
        RendererFps = double.Parse(renderer.Groups[1].Value, CultureInfo.InvariantCulture);
        BareFps = double.Parse(bare.Groups[1].Value, CultureInfo.InvariantCulture);
        Scene = ScenePattern().Match(output) is { Success: true } s ? s.Groups[1].Value.Trim() : "";
    }

    [GeneratedRegex(@"renderer\s+(\d+(?:\.\d+)?) fps")]
    private static partial Regex RendererPattern();

    [GeneratedRegex(@"bare loop\s+(\d+(?:\.\d+)?) fps")]
    private static partial Regex BarePattern();

    [GeneratedRegex(@"render: ([^\n]*)")]
    private static partial Regex ScenePattern();
}
