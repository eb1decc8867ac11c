using System.Text;
using Stackfire.Desktop.CommandLine;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The level report of a run (<c>--level-report</c>): the game's <see cref="LevelReport"/> summarises each completed
/// level and this writes it as one line of JSON (<see cref="LevelSummary.ToJsonLine"/>), at once, so a reader following
/// the file sees each level as it completes. The file is opened as every file the game writes (<see cref="SafeFile"/>:
/// a regular file, never through a link) and replaced at the start.
/// </summary>
internal sealed class LevelReportFile : IDisposable
{
    private readonly AppendFile _file;
    private LevelReport? _report;
    private bool _failed;

    private LevelReportFile(AppendFile file) => _file = file;

    public string Path => _file.Path;

    /// <summary>Lines written so far.</summary>
    public int Lines { get; private set; }

    /// <summary>The report the command line asks for, or null; a file that cannot be created is an <see cref="IOException"/> naming it.</summary>
    public static LevelReportFile? Open(LaunchOptions options)
    {
        if (options.LevelReport is not { } path)
            return null;
        try
        {
            SafeFile.Delete(path);
            return new LevelReportFile(SafeFile.OpenAppend(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the level report '{path}': {ex.Message}", ex);
        }
    }

    /// <summary>Starts following <paramref name="runtime"/>'s levels; <paramref name="pilot"/> names the autoplay pilot's profile, if one plays.</summary>
    public void Follow(Runtime runtime, string? pilot) => _report = new LevelReport(runtime, pilot, Write);

    /// <summary>Called after every frame the host steps.</summary>
    public void AfterFrame() => _report?.AfterFrame();

    private void Write(LevelSummary summary)
    {
        if (_failed)
            return;
        try
        {
            _file.Write(Encoding.UTF8.GetBytes(summary.ToJsonLine() + "\n"));
            Lines++;
        }
        catch (IOException ex)
        {
            // The run goes on; the report is for a maintainer, and the log says where it stopped.
            _failed = true;
            Log.Error($"Level report: {Path} could not be written after {Lines} level(s): {ex.Message}");
        }
    }

    public void Dispose()
    {
        _report?.Dispose();
        _file.Dispose();
        Log.Info($"Level report: {Lines} level(s) in {Path}");
    }
}
