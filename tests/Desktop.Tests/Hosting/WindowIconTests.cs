/*
 * Starts the real game as a child process on a private X server and reads its window's icon back
 * with xdotool and xprop. IconOfTheWindow polls through Run until the icon property appears, and
 * the test compares its size and middle pixel with the shipped picture. The game's output is
 * collected all the while, so that a failure can show it.
 */
using System.Diagnostics;
using System.Globalization;
using Stackfire.Engine.Content;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>The window carries the game's icon, as the X server holds it for the window manager (_NET_WM_ICON).</summary>
public sealed class WindowIconTests(XvfbServer x) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stackfire-window-icon-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void Window_OnceOpen_HasTheApplicationIconAt256Pixels()
    {
        Skip.If(x.Display is null, x.Problem);
        Skip.If(Which("xdotool") is null || Which("xprop") is null, "xdotool and xprop (x11-utils) read the window's icon; .ci/run installs them");
        // Shell execution must be off, or neither the output could be redirected nor the
        // environment changed for the child.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), "--frames", "100000", "--data-dir", Path.Combine(_dir, "data"), "--log-file", Path.Combine(_dir, "log") })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        // The two handlers run on other threads and share one builder, so every use of it takes
        // the same lock, including the failure message below.
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var icon = IconOfTheWindow(game, TimeSpan.FromSeconds(90));

            lock (output)
                Assert.True(icon is not null, $"no window of the game with an icon appeared (game {(game.HasExited ? "exited with " + game.ExitCode : "running")}):\n{output}");
            Assert.Equal((256, 256), (icon![0], icon[1]));
            // The icon's middle pixel is the picture's (X holds it as ARGB).
            var picture = PngPicture.Load(Path.Combine(Resources.ResourcesFolder, "Application", "Icon256.png"));
            // Four bytes a pixel, row 128, column 128; the fourth byte of the pixel is its alpha.
            var alpha = (uint)picture.Rgba[(128 * picture.Width + 128) * 4 + 3];
            // The first two entries are width and height, so the pixel sits at 2 + 128 * 256 + 128
            // = 32898. Alpha goes into the top eight bits, above red, green and blue.
            Assert.Equal(alpha << 24 | (uint)picture.Rgb(128, 128), (uint)icon[2 + 128 * 256 + 128]);
        }
        finally
        {
            // The frame limit is far too high to end the game in time, so it is killed. Waiting
            // for its exit comes before Dispose deletes the folder with its log and data.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>The cardinals of _NET_WM_ICON (width, height, then ARGB pixels) of the game's window, once it has one.</summary>
    private long[]? IconOfTheWindow(Process game, TimeSpan within)
    {
        var watch = Stopwatch.StartNew();
        // Gives up at the time limit or as soon as the game has exited, since no window can appear
        // after that; both return null.
        while (watch.Elapsed < within && !game.HasExited)
        {
            var windows = Run("xdotool", "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Stackfire$");
            foreach (var window in windows.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var text = Run("xprop", "-id", window.Trim(), "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
                var equals = text.IndexOf('=', StringComparison.Ordinal);
                // A window can be found before it has an icon. The reply then has no equals sign,
                // and the search goes on after a short pause.
                if (equals > 0)
                {
                    // The values are unsigned 32-bit numbers, and an opaque pixel such as
                    // 0xFF000000 is 4278190080, too large for an int, hence long.
                    return text[(equals + 1)..].Split(',', StringSplitOptions.TrimEntries)
                        .Select(v => long.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture)).ToArray();
                }
            }
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>
    /// Runs a tool on the test's display and returns its standard output. The exit code is not
    /// looked at: a search that finds nothing gives empty text, which the caller reads as no window
    /// yet.
    /// </summary>
    private string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(start)!;
        // Output is read before waiting for the exit, because a tool with a long reply, such as
        // 65,538 icon values, would block on a full pipe and never end.
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the tool, which makes the
    /// test skip.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
