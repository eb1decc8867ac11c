using Stackfire.Tools.Release;

namespace Stackfire.Release.Tests;

/// <summary>
/// The smoke run of the published game before it is packed, on stand-in games (shell scripts in a published folder):
/// what the game is started with, and that a game that aborts at start or ends without running its frames stops the release.
/// </summary>
public sealed class PublisherTests : IDisposable
{
    private static readonly Target s_linux = Target.All.Single(t => t.IsLinux);
    private readonly PublishedFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private void Game(string script)
    {
        var game = _folder.Write("Stackfire", "#!/bin/sh\n" + script + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(game, (UnixFileMode)0b111_101_101);
    }

    /// <summary>
    /// The smoke run, started again when the stand-in cannot start yet because it is "busy": a process that tests
    /// beside this one fork in the moment its file is written holds it open for writing until that child starts its
    /// own program, and Linux will not run a file open for writing. Only a freshly written file meets this.
    /// </summary>
    private string SmokeRun()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Publisher.SmokeRun(_folder.Folder, s_linux, 60);
            }
            catch (InvalidOperationException ex) when (attempt < 20 && ex.InnerException is System.ComponentModel.Win32Exception busy
                && busy.Message.Contains("Text file busy", StringComparison.Ordinal))
            {
                Thread.Sleep(50);
            }
        }
    }

    [SkippableFact]
    public void SmokeRun_AGameThatRunsItsFrames_GivesItsLastLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in game is a shell script");
        // The game is asked for a headless run with a data folder and a log of its own, from a working folder outside
        // the repository, and with none of the variables that would point it at other content or another data folder.
        Game("""
            [ "$1 $2 $3 $4 $6" = "--headless --frames 60 --data-dir --log-file" ] || { echo "arguments: $*"; exit 3; }
            case "$5" in "$PWD"/*) ;; *) echo "data folder $5 outside $PWD"; exit 3;; esac
            [ -z "${STACKFIRE_ASSETS+set}${STACKFIRE_DATA_DIR+set}" ] || { echo "variables set"; exit 3; }
            [ -e "$PWD/Stackfire.slnx" ] && { echo "runs in the repository"; exit 3; }
            echo "[info] Stackfire 1.2.3 (headless), data folder $5"
            echo "[info] Headless run ended (60 frames run) after 60 frames, 1 s of game clock in 0.05 s"
            """);
        Environment.SetEnvironmentVariable("STACKFIRE_ASSETS", "/elsewhere/assets");
        try
        {
            var line = SmokeRun();

            Assert.Equal("[info] Headless run ended (60 frames run) after 60 frames, 1 s of game clock in 0.05 s", line);
        }
        finally
        {
            Environment.SetEnvironmentVariable("STACKFIRE_ASSETS", null);
        }
    }

    [SkippableTheory]
    [InlineData("echo 'Fatal error. Internal CLR error.'; kill -ABRT $$", "status 134 (aborted, SIGABRT)")]
    [InlineData("echo 'Stackfire cannot start: its content was not found' >&2; exit 1", "status 1, not 0")]
    // Status 0 without its frames run is no smoke run either.
    [InlineData("echo '[info] Stackfire 1.2.3 (headless)'", "status 0, not 0 with 'Headless run ended (60 frames run)'")]
    public void SmokeRun_AGameThatFails_StopsTheReleaseWithWhatItPrinted(string script, string problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in game is a shell script");
        Game(script);

        var ex = Assert.Throws<InvalidOperationException>(() => SmokeRun());

        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        var printed = script.Split('\'')[1];
        Assert.Contains(printed, ex.Message, StringComparison.Ordinal);
    }
}
