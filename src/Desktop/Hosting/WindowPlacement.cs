using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Services;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The window's size, place and fullscreen state across launches (<see cref="WindowSettings"/>): it opens as it
/// was when it last closed, unless the command line gives a size; a remembered place whose title bar would be
/// on no screen is not used (a monitor that was unplugged), and the window opens where the system puts it.
/// Fullscreen is raylib's borderless window over the whole monitor; the game keeps its 9:16 area between bars.
/// </summary>
internal sealed class WindowPlacement(string path, WindowSettings? remembered)
{
    // The part of the window's top edge that must be on a screen for it to be used: enough to grab and move it.
    private const int GrabWidth = 100;
    private const int GrabHeight = 30;

    // Frames after a switch to or from fullscreen in which the window's size and place are not taken: the
    // new ones reach raylib with the window system's events, a frame or more later.
    private const int SettleFrames = 10;

    private WindowSettings? _windowed = remembered;
    private int _settling;

    public string Path { get; } = path;

    public WindowSettings? Remembered { get; } = remembered;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The settings file in the config folder of this user, read (or the defaults, with one warning for a bad file).</summary>
    public static WindowPlacement Load(Func<string, string?> environment)
    {
        var file = System.IO.Path.Combine(UserFolders.ForThisProcess(environment).Config, WindowSettings.FileName);
        return new WindowPlacement(file, WindowSettings.Load(file));
    }

    /// <summary>The size to open the window at: the command line's, else the remembered one, else the default.</summary>
    public (int Width, int Height) OpeningSize(int width, int height, bool sizeGiven) =>
        sizeGiven || Remembered is null ? (width, height) : (Remembered.Width, Remembered.Height);

    /// <summary>Once the window is open: moves it to its remembered place when that is on a screen, and goes fullscreen when it was.</summary>
    public void AfterOpening(bool sizeGiven)
    {
        if (Remembered is { X: { } x, Y: { } y })
        {
            var size = sizeGiven ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(Remembered.Width, Remembered.Height);
            if (IsReachable(new Rectangle(x, y, size.X, size.Y), Monitors()))
            {
                Raylib.SetWindowPosition(x, y);
                Log.Info($"Window: {size.X}x{size.Y} at ({x}, {y}), as it was last time");
            }
            else
            {
                Log.Info($"Window: the remembered place ({x}, {y}) is on no screen now; the window opens where the system puts it");
            }
        }
        Track();
        if (Remembered is { Fullscreen: true } && !IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _settling = SettleFrames;
            Log.Info($"Window: fullscreen, as it was last time");
        }
    }

    /// <summary>Once a frame: keeps the window's size and place while it is a window (fullscreen leaves them as they were).</summary>
    public void Track()
    {
        if (_settling > 0)
        {
            _settling--;
            return;
        }
        if (IsFullscreen || Raylib.IsWindowMinimized())
            return;
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    /// <summary>F11 and Alt+Enter: fullscreen on the window's monitor, or back to the window as it was; remembered at once.</summary>
    public void ToggleFullscreen()
    {
        Track();
        var window = _windowed;
        Raylib.ToggleBorderlessWindowed();
        _settling = SettleFrames;
        var monitor = Raylib.GetCurrentMonitor();
        // The new size reaches raylib with the next poll of the window's events; the monitor's is known now.
        Log.Info(IsFullscreen
            ? $"Window: fullscreen on monitor {monitor} ({Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)})"
            : $"Window: back to a window ({window?.Width}x{window?.Height} at ({window?.X}, {window?.Y}))");
        (window ?? new WindowSettings(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), null, null, false)).Save(Path, IsFullscreen);
    }

    /// <summary>Remembers the window as it is now, for the next launch.</summary>
    public void Save()
    {
        Track();
        _windowed?.Save(Path, IsFullscreen);
    }

    /// <summary>Whether a window at <paramref name="window"/> could be grabbed: enough of its top edge lies on one of <paramref name="monitors"/>.</summary>
    internal static bool IsReachable(Rectangle window, IEnumerable<Rectangle> monitors)
    {
        var top = new Rectangle(window.X, window.Y, window.Width, System.Math.Min(window.Height, GrabHeight));
        var need = new Vector2(System.Math.Min(window.Width, GrabWidth), System.Math.Min(window.Height, GrabHeight));
        foreach (var m in monitors)
        {
            var w = System.Math.Min(top.X + top.Width, m.X + m.Width) - System.Math.Max(top.X, m.X);
            var h = System.Math.Min(top.Y + top.Height, m.Y + m.Height) - System.Math.Max(top.Y, m.Y);
            if (w >= need.X && h >= need.Y)
                return true;
        }
        return false;
    }

    private static List<Rectangle> Monitors()
    {
        var list = new List<Rectangle>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new Rectangle(at.X, at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
