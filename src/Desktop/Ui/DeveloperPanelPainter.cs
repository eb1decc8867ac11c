using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stackfire.Engine;
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// The window's drawing of the developer options panel (F1): the engine's <see cref="OptionsPanelModel"/> of every
/// container in <see cref="Runtime.OptionsRegistry"/> (the game's DeveloperOptions among them), by category, values
/// as text read each frame, actions as buttons, then the runtime's frame timings (<see cref="Runtime.Timings"/>):
/// each phase's milliseconds in the last frame and its worst of the last 60, the main thread's bytes allocated,
/// and how physics stepped. While it is open the mouse belongs to it, not to the game.
/// </summary>
internal sealed class DeveloperPanelPainter(FontSet? fonts)
{
    private readonly List<(Rectangle Rect, OptionEntry Entry)> _buttons = [];
    private IReadOnlyList<OptionCategory> _categories = [];
    private OptionsRegistry? _registry;
    private Runtime? _runtime;
    private bool _dirty = true;
    private float _scroll;

    public bool Visible { get; private set; }

    public void Toggle(Runtime runtime)
    {
        _runtime = runtime;
        if (!ReferenceEquals(_registry, runtime.OptionsRegistry))
        {
            if (_registry is not null)
                _registry.Changed -= MarkDirty;
            _registry = runtime.OptionsRegistry;
            _registry.Changed += MarkDirty;
            _dirty = true;
        }
        Visible = !Visible;
        _scroll = 0f;
    }

    private void MarkDirty() => _dirty = true;

    /// <summary>The category and entry lines as drawn, for tests and the log: "[Category]", "Name: value", "(Action)".</summary>
    public IEnumerable<string> Lines()
    {
        Refresh();
        foreach (var c in _categories)
        {
            yield return $"[{c.Name}]";
            foreach (var e in c.Entries)
                yield return e.Kind == OptionKind.Action ? $"({e.DisplayName})" : $"{e.DisplayName}: {e.ReadText()}";
        }
    }

    private static readonly (FrameStage Stage, string Name)[] s_stages =
    [
        (FrameStage.Frame, "Whole frame"), (FrameStage.Input, "Input"), (FrameStage.Scenes, "Scene loads"),
        (FrameStage.FirstFrameCalls, "First-frame calls"), (FrameStage.FrameCalls, "Frame calls"), (FrameStage.Timers, "Timers"),
        (FrameStage.Tweens, "Tweens"), (FrameStage.Physics, "Physics"), (FrameStage.PhysicsStep, "  Jitter2 steps"),
        (FrameStage.ContactCalls, "  Contact calls"), (FrameStage.Cameras, "Cameras"), (FrameStage.Draw, "Drawing"),
        (FrameStage.EndOfFrame, "End of frame"),
    ];

    /// <summary>
    /// The frame timings as drawn below the options, "Name: last / worst ms" (worst of the last 60 frames), then the
    /// bytes the main thread allocated in the last frame, how physics stepped in it (how many steps, on one thread or
    /// Jitter's workers) and in how many frames physics dropped game time; nothing before a runtime is known.
    /// </summary>
    public IReadOnlyList<string> TimingLines()
    {
        if (_runtime is not { } runtime)
            return [];
        var timings = runtime.Timings;
        var last = timings.LastFrame;
        var worst = timings.RecentWorst;
        var lines = new List<string>(s_stages.Length + 3);
        foreach (var (stage, name) in s_stages)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: {last[(int)stage]:0.00} / {worst[(int)stage]:0.00} ms"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Allocated: {timings.LastFrameBytes[(int)FrameStage.Frame]} bytes"));
        var physics = runtime.PhysicsWorld;
        var threads = physics.LastStepOnWorkers ? "workers" : "one thread";
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Physics steps: {physics.LastFrameSteps}, {threads}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Frames that dropped physics time: {physics.DroppedTimeFrames}"));
        return lines;
    }

    private void Refresh()
    {
        if (!_dirty || _registry is null)
            return;
        _categories = OptionsPanelModel.Build(_registry);
        _dirty = false;
    }

    /// <summary>Draws the panel into a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        _buttons.Clear();
        if (!Visible)
            return;
        Refresh();
        var u = height / 1920f;
        Raylib.DrawRectangle(0, 0, width, height, new Color(12, 16, 28, 225));
        var pad = 40f * u;
        var line = 64f * u;
        var text = 38f * u;
        DrawText("Developer options", new Vector2(pad, pad), 60f * u, Color.White);
        DrawText("F1 closes", new Vector2(width - pad - fonts!.Measure("F1 closes", text, false).X, pad + 12f * u), text, new Color(170, 180, 200, 255), bold: false);
        var y = pad + 110f * u - _scroll;
        if (_categories.Count == 0)
            DrawText("No options are registered.", new Vector2(pad, y), text, new Color(200, 205, 220, 255), bold: false);
        foreach (var category in _categories)
        {
            DrawText(category.Name.ToUpperInvariant(), new Vector2(pad, y), 42f * u, new Color(255, 196, 90, 255));
            y += line;
            foreach (var entry in category.Entries)
            {
                if (entry.Kind == OptionKind.Action)
                {
                    var r = new Rectangle(pad, y, width - 2f * pad, line - 10f * u);
                    var hover = r.Contains(MouseInTarget);
                    Raylib.DrawRectangleRounded(r, 0.4f, 8, hover ? new Color(90, 150, 255, 255) : new Color(60, 110, 220, 255));
                    DrawText(entry.DisplayName, new Vector2(r.X + 20f * u, r.Y + (r.Height - text) / 2f), text, Color.White);
                    _buttons.Add((r, entry));
                }
                else
                {
                    DrawText(entry.DisplayName, new Vector2(pad, y + 8f * u), text, new Color(220, 225, 235, 255), bold: false);
                    var value = entry.ReadText();
                    var size = fonts!.Measure(value, text, true);
                    DrawText(value, new Vector2(width - pad - size.X, y + 8f * u), text, Color.White);
                }
                y += line;
            }
            y += line * 0.4f;
        }
        DrawText("FRAME TIMINGS (LAST / WORST OF 60)", new Vector2(pad, y), 42f * u, new Color(255, 196, 90, 255));
        y += line;
        foreach (var timing in TimingLines())
        {
            var colon = timing.IndexOf(": ", StringComparison.Ordinal);
            DrawText(timing[..colon], new Vector2(pad, y + 8f * u), text, new Color(220, 225, 235, 255), bold: false);
            var value = timing[(colon + 2)..];
            DrawText(value, new Vector2(width - pad - fonts!.Measure(value, text, true).X, y + 8f * u), text, Color.White);
            y += line;
        }
    }

    /// <summary>The mouse in target pixels, set by the host each frame.</summary>
    public Vector2 MouseInTarget { get; set; }

    /// <summary>Scrolls by wheel steps (positive moves the list up).</summary>
    public void Scroll(float steps) => _scroll = System.Math.Max(0f, _scroll - steps * 80f);

    /// <summary>A click at <paramref name="point"/> (target pixels): runs the action under it; true when one ran.</summary>
    public bool Click(Vector2 point)
    {
        foreach (var (rect, entry) in _buttons)
        {
            if (rect.Contains(point))
            {
                Log.Info($"Developer option: {entry.DisplayName}");
                entry.Invoke();
                return true;
            }
        }
        return false;
    }

    private void DrawText(string s, Vector2 at, float size, Color color, bool bold = true) =>
        Raylib.DrawTextEx(fonts!.Get(bold), s, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, FontSet.Spacing(size), color);
}

internal static class RectangleExtensions
{
    public static bool Contains(this Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;
}
