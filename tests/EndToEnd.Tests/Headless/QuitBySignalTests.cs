using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stackfire.EndToEnd.Tests.Harness;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// The fault runs found SIGTERM ending the game by the signal, with no "run ended" line and no quit calls.
/// Here the real executable plays headless with autoplay and no limit until it gets SIGINT or SIGTERM: it
/// ends the run between two frames, runs the application-quit calls, says so, and exits with status 0,
/// leaving no unfinished save behind.
/// </summary>
public sealed class QuitBySignalTests : IDisposable
{
    private readonly TempFolder _scratch = new("signal");

    public void Dispose() => _scratch.Dispose();

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void Signal_WhilePlaying_EndsTheRunCleanly_Exit0(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the signals are sent with kill(1)");
        var data = _scratch.Sub("data");
        var log = _scratch.Sub("stackfire.log");
        // SIGINT as a terminal's Ctrl+C finds the game, even where this test run was started with it ignored.
        var start = InterruptibleStart.For(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet");
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var arg in new[] { GameExecutable.Path, "--headless", "--autoplay", "--seed", "7", "--data-dir", data, "--log-file", log })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("STACKFIRE_DATA_DIR");
        var output = new StringBuilder();
        using var game = Process.Start(start)!;
        var playing = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            // The second level has started: the game is in the middle of playing, well past its start-up.
            if (e.Data.Contains("Sending event GameStarted", StringComparison.Ordinal) && CountOf(output, "Sending event GameStarted") >= 2)
                playing.Set();
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (output)
                    output.AppendLine(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(playing.Wait(TimeSpan.FromSeconds(90)), "the game did not reach its second level:\n" + output);
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, game.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!)
                kill.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end after SIG" + signal + ":\n" + output);
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }

        var text = output.ToString();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{text}");
        var last = File.ReadAllLines(log)[^1];
        Assert.Contains($"[info] Headless run ended (interrupted by SIG{signal})", last, StringComparison.Ordinal);
        Assert.EndsWith("; the application-quit calls have run", last, StringComparison.Ordinal);
        // Quit between frames: no save group was left open, no temporary file left behind.
        Assert.DoesNotContain(Directory.GetFiles(data), f => Path.GetFileName(f).StartsWith(".stackfire-journal-", StringComparison.Ordinal) || f.EndsWith(".~tmp", StringComparison.Ordinal));
        Assert.DoesNotContain("back at their values", text, StringComparison.Ordinal);
    }

    private static int CountOf(StringBuilder output, string text)
    {
        lock (output)
        {
            var all = output.ToString();
            var count = 0;
            for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal))
                count++;
            return count;
        }
    }
}
