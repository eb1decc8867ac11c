using System.Diagnostics;
using System.Text;

namespace Stackfire.Framework.Tests.Regression;

/// <summary>
/// Two games on one data folder used the same temporary file name, so one save now and then failed and
/// was dropped ("…game_sound_on.~tmp … being used by another process", 9 times in 30 rounds). Two
/// processes writing every progress key and the "Analytics" store as fast as they can, side by side on
/// one folder, must never see a write fail.
/// </summary>
public sealed class TwoGamesOnOneFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-tests", "two-games-" + Guid.NewGuid().ToString("N"));

    public TwoGamesOnOneFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException) { }
    }

    private Process Start(StringBuilder output)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ProgressLoopChild).Assembly.Location);
        start.ArgumentList.Add(ProgressLoopChild.Command);
        start.ArgumentList.Add(_dir);
        var child = Process.Start(start)!;
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    [Fact]
    public void TwoWritersOnOneFolder_ManyRounds_NoWriteFails()
    {
        var first = new StringBuilder();
        var second = new StringBuilder();
        using var a = Start(first);
        using var b = Start(second);
        try
        {
            // Both run until each has written many rounds; the folder's counter shows the rounds of both.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60) && (!Says(first, "saving") || !Says(second, "saving") || RoundsWritten() < 400))
                Thread.Sleep(50);
        }
        finally
        {
            a.Kill(entireProcessTree: true);
            b.Kill(entireProcessTree: true);
            a.WaitForExit();
            b.WaitForExit();
        }

        Assert.True(RoundsWritten() >= 400, $"only {RoundsWritten()} rounds were written:\n{first}\n{second}");
        Assert.False(Says(first, "could not write") || Says(second, "could not write"), $"a write failed:\n{first}\n{second}");
    }

    private static bool Says(StringBuilder output, string text)
    {
        lock (output)
            return output.ToString().Contains(text, StringComparison.Ordinal);
    }

    /// <summary>The level index both children count up: the rounds written so far (a torn read counts as none).</summary>
    private int RoundsWritten()
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(_dir, "game_level_index")).TrimStart('\uFEFF');
            return int.TryParse(text, out var n) ? n : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
