using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stackfire.Tests.Shared;

/// <summary>
/// Real X input and capture on a test's private display, as a user's tools send them: xdotool for the mouse,
/// the keys and the focus, ImageMagick's import for a picture of a window. <see cref="Missing"/> names a tool
/// that is not installed (.ci/run installs them).
/// </summary>
internal sealed class XTools(string display)
{
    public static string? Missing()
    {
        foreach (var tool in new[] { "xdotool", "import" })
        {
            if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool))))
                return $"{tool} is not installed (apt-get install xdotool imagemagick; .ci/run does this)";
        }
        return null;
    }

    /// <summary>The id of the first window named <paramref name="name"/> once it is mapped; null when none appears in time.</summary>
    public string? WaitForWindow(string name, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            var (code, output) = Run("xdotool", "search", "--onlyvisible", "--name", "^" + name + "$");
            if (code == 0 && output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
                return first.Trim();
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) of the window and clicks: press and release at once.</summary>
    public void Click(string window, int x, int y) =>
        Check("xdotool", "mousemove", "--window", window, Text(x), Text(y), "click", "1");

    /// <summary>
    /// Taps a key (press and release at once), e.g. "F12", "Escape", "alt+Return", as the keyboard would: to the
    /// focused window, which is given the focus first (events sent to a window directly carry no modifier presses).
    /// </summary>
    public void Key(string window, string key)
    {
        Focus(window);
        Check("xdotool", "key", key);
    }

    public void KeyDown(string window, string key)
    {
        Focus(window);
        Check("xdotool", "keydown", key);
    }

    public void KeyUp(string window, string key)
    {
        Focus(window);
        Check("xdotool", "keyup", key);
    }

    public void Focus(string window) => Check("xdotool", "windowfocus", window);

    /// <summary>The window's size and position on the screen (xdotool getwindowgeometry).</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var (_, output) = Run("xdotool", "getwindowgeometry", "--shell", window);
        var values = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Saves a picture of the window as it is on the screen now.</summary>
    public void Capture(string window, string png) => Check("import", "-window", window, png);

    /// <summary>Runs <paramref name="tool"/> on this display; its exit status and standard output.</summary>
    public (int Code, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(20000))
        {
            p.Kill();
            return (-1, "");
        }
        p.WaitForExit();
        lock (output)
            return (p.ExitCode, output.ToString());
    }

    private void Check(string tool, params string[] args)
    {
        var (code, _) = Run(tool, args);
        if (code != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed with status {code}");
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
