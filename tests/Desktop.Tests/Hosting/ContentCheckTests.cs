using System.Text.RegularExpressions;
using Stackfire.Engine.Content;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// --check-content as a player of the executable sees it: status 0 on the shipped content, status 1 and a
/// line naming the file, object, component and field on a copy of the content with one thing broken.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void CheckContent_ShippedContent_ReportsNoFaultsAndExits0()
    {
        var result = Check(Resources.Root, "shipped");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(": no faults", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", result.Output, StringComparison.Ordinal);
    }

    /// <summary>One broken copy: the file changed, the pattern replaced, and the fault line expected.</summary>
    public sealed record Breakage(string Name, string File, string Pattern, string Replacement, string Expected);

    private static readonly Breakage[] s_breakages =
    [
        new("broken reference", "Scenes/Game.json", "\"CastleBuilder/CastleRoot\"", "\"CastleBuilder/Nowhere\"",
            "Scenes/Game.json: object 'CastleBuilder', component CastleBuilder, field 'CastleRoot': "),
        new("misspelt field", "Resources/Levels/Level01.json", "\"LevelReward\"", "\"LevelRewrad\"",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelRewrad': "),
        new("value of the wrong type", "Resources/Levels/Level01.json", "\"LevelSpeed\": [0-9.]+", "\"LevelSpeed\": \"fast\"",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelSpeed': "),
        new("game rule: fewer castle bonuses than castles", "Scenes/Game.json", "\"CastleBonus\": \\[[^\\]]*\\]", "\"CastleBonus\": [150]",
            "Scenes/Game.json: object 'CastleBuilder', component CastleBuilder, field 'CastleBonus': expected a bonus for each of the"),
    ];

    [Fact]
    public async Task CheckContent_CopyWithOneThingBroken_NamesThatFaultAndExits1()
    {
        // The copies are checked side by side: each is its own process.
        var runs = s_breakages
            .Select((b, i) => (Breakage: b, Run: Task.Run(() => Check(BrokenCopy(b, $"copy{i}"), $"copy{i}"))))
            .ToList();
        await Task.WhenAll(runs.Select(r => r.Run));

        foreach (var (b, run) in runs)
        {
            var result = await run;
            Assert.True(result.ExitCode == 1, $"{b.Name}: exit {result.ExitCode}\n{result.Output}");
            var errors = result.Output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 2, $"{b.Name}: expected the fault and the summary line\n{result.Output}");
            Assert.Contains(b.Expected, errors[0], StringComparison.Ordinal);
            Assert.Contains("1 fault(s)", errors[1], StringComparison.Ordinal);
        }
    }

    private Stackfire.Tests.Shared.ChildProcess.Result Check(string assets, string name) =>
        GameProcess.Run(
            new Dictionary<string, string?>
            {
                ["STACKFIRE_ASSETS"] = assets,
                ["STACKFIRE_DATA_DIR"] = Path.Combine(_dir, name + "-data"),
                ["DISPLAY"] = null,
                ["WAYLAND_DISPLAY"] = null,
            },
            TimeSpan.FromSeconds(60), "--check-content", "--log-file", Path.Combine(_dir, name + ".log"));

    /// <summary>A copy of the shipped assets folder in which <see cref="Breakage.File"/> is changed.</summary>
    private string BrokenCopy(Breakage b, string name)
    {
        var shipped = Resources.Root;
        var copy = Path.Combine(_dir, name);
        Stackfire.Tests.Shared.AssetsCopy.Copy(shipped, copy);
        var target = Path.Combine(copy, b.File);
        var text = File.ReadAllText(target);
        var changed = Regex.Replace(text, b.Pattern, b.Replacement);
        Assert.True(changed != text, $"{b.Name}: the pattern {b.Pattern} is not in {b.File}");
        File.WriteAllText(target, changed);
        return copy;
    }
}
