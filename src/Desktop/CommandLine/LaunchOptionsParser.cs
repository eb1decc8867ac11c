using System.Globalization;

namespace Stackfire.Desktop.CommandLine;

/// <summary>Thrown for an unknown flag or a bad value; the message names the flag and the value.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line of the Stackfire executable.</summary>
internal static class LaunchOptionsParser
{
    public const string Usage = """
        Usage: Stackfire [options]

          --help                    show this help and exit
          --headless                run without a window: silent renderer and audio, fixed 1/60 s
                                    frames stepped as fast as the machine allows
          --autoplay                a synthetic finger plays the game
          --demo                    show the built-in demo scene instead of the game
          --data-dir DIR            folder for progress and settings (default: the per-user data
                                    folder, or the STACKFIRE_DATA_DIR environment variable)
          --seed N                  seed of the game's random numbers
          --quit-after-levels N     end the run after N completed levels
          --frames N                end the run after N frames
          --screenshot PATH         save a PNG of the frame at --screenshot-at (or of the last frame)
          --screenshot-at SECONDS   when to take the screenshot; the run ends after it (window only)
          --screenshots DIR         save a PNG every --screenshot-every seconds into DIR while
                                    the run goes on (window only)
          --screenshot-every S      seconds between those screenshots (default 2, at least 0.1)
          --check-content           check every scene, template and settings file, then exit
          --report-startup          log the seconds from process start to the start screen's
                                    first frame, then end the run
          --log-file PATH           where the log goes besides standard output
                                    (default: the per-user state folder)
          --size WxH                window size in pixels (default 540x960)

        Keys in the window: Esc settings, F1 developer options, F12 screenshot into the data folder.
        Exit status: 0 normal end, 1 failure (no display, content errors), 2 bad command line.
        """;

    /// <summary>Seconds between the screenshots of a --screenshots series when --screenshot-every is left out.</summary>
    public const double DefaultScreenshotInterval = 2;

    /// <summary>Shortest interval of a series: each PNG costs a read-back and an encode on the frame that takes it.</summary>
    public const double MinScreenshotInterval = 0.1;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            switch (flag)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--check-content":
                    o = o with { CheckContent = true };
                    break;
                case "--report-startup":
                    o = o with { ReportStartup = true };
                    break;
                case "--data-dir":
                    o = o with { DataDirectory = Path(flag, Value(args, ref i)) };
                    break;
                case "--log-file":
                    o = o with { LogFile = Path(flag, Value(args, ref i)) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Path(flag, Value(args, ref i)) };
                    break;
                case "--screenshots":
                    o = o with { ScreenshotDirectory = Path(flag, Value(args, ref i)) };
                    break;
                case "--screenshot-every":
                    o = o with { ScreenshotEvery = Seconds(flag, Value(args, ref i)) };
                    break;
                case "--seed":
                    o = o with { Seed = Int(flag, Value(args, ref i), int.MinValue) };
                    break;
                case "--quit-after-levels":
                    o = o with { QuitAfterLevels = Int(flag, Value(args, ref i), 1) };
                    break;
                case "--frames":
                    o = o with { Frames = Int(flag, Value(args, ref i), 1) };
                    break;
                case "--screenshot-at":
                    o = o with { ScreenshotAt = Seconds(flag, Value(args, ref i)) };
                    break;
                case "--size":
                    var (w, h) = Size(flag, Value(args, ref i));
                    o = o with { Width = w, Height = h };
                    break;
                default:
                    throw new UsageException($"unknown option '{flag}'");
            }
        }
        if (o.ScreenshotAt is not null && o.ScreenshotPath is null)
            throw new UsageException("--screenshot-at needs --screenshot PATH");
        if (o.ScreenshotEvery is { } every)
        {
            if (o.ScreenshotDirectory is null)
                throw new UsageException("--screenshot-every needs --screenshots DIR");
            if (every < MinScreenshotInterval)
                throw new UsageException($"--screenshot-every takes at least {MinScreenshotInterval.ToString(CultureInfo.InvariantCulture)} seconds, not '{every.ToString(CultureInfo.InvariantCulture)}'");
        }
        else if (o.ScreenshotDirectory is not null)
        {
            o = o with { ScreenshotEvery = DefaultScreenshotInterval };
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{args[i]} needs a value");
        i++;
        return args[i];
    }

    private static int Int(string flag, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new UsageException(min > int.MinValue
                ? $"{flag} takes a whole number of at least {min}, not '{text}'"
                : $"{flag} takes a whole number, not '{text}'");
        return v;
    }

    private static double Seconds(string flag, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
            throw new UsageException($"{flag} takes a number of seconds of at least 0, not '{text}'");
        return v;
    }

    private static string Path(string flag, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal))
            throw new UsageException($"{flag} takes a path, not '{text}'");
        return text;
    }

    private static (int, int) Size(string flag, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 90 and <= 8192 && h is >= 160 and <= 8192)
            return (w, h);
        throw new UsageException($"{flag} takes WIDTHxHEIGHT (at least 90x160), not '{text}'");
    }
}
