using System.Numerics;
using Stackfire.Desktop.Input;

namespace Stackfire.Desktop.Tests.Input;

/// <summary>The window's events, as they arrive, become per-frame state that loses no press: a synthetic event source.</summary>
public sealed class EventFramesTests
{
    private readonly EventFrames _frames = new();

    private static WindowEvent Key(int code, bool down) => new(WindowEventKind.Key, code, down, default);

    private static WindowEvent Mouse(bool down, float x = 0f) => new(WindowEventKind.MouseButton, 0, down, new Vector2(x, 0f));

    /// <summary>
    /// Each row: the events arriving before each frame ("a+" key A down, "a-" up, "d" key D, "alt" left Alt,
    /// "m+"/"m-" the left mouse button, "|" between frames), and what is held in each frame.
    /// </summary>
    [Theory]
    [InlineData("a+ a-|", "a|")]
    [InlineData("a+ a- a+ a-|", "a||a|")]
    [InlineData("a+|a-|", "a|")]
    [InlineData("a+ d+ a-|d-|", "a d|")]
    [InlineData("a+ d+ a-||d-|", "a d|d|")]
    [InlineData("m+ m-|", "m|")]
    [InlineData("m+ m- m+ m-|", "m||m|")]
    [InlineData("a+ m+ m- a-|", "a m|")]
    [InlineData("a-|a+ a-|", "|a|")]
    [InlineData("a+ a+|a-|", "a|")]
    // A chord (Alt+Enter) whose keys come in two polls: the modifier is still held when the key goes down.
    [InlineData("a+|d+ d- a-|", "a|a d|")]
    [InlineData("a+ d+ d- a-|", "a d|")]
    [InlineData("alt+|d+ alt- d-|", "alt|alt d|")]
    [InlineData("alt+ d+ alt- d-|", "alt d|")]
    [InlineData("alt+ alt-|", "alt|")]
    public void Frames_HoldEachPressForAtLeastOneFrame_InTheOrderTheyCame(string arrivals, string expected)
    {
        var batches = arrivals.Split('|');
        var seen = new List<string>();
        for (var frame = 0; frame < 6; frame++)
        {
            var events = frame < batches.Length ? Parse(batches[frame]) : [];
            _frames.NextFrame(events);
            var held = _frames.HeldKeys.Select(k => k switch { 65 => "a", 342 => "alt", _ => "d" }).ToList();
            if (_frames.IsHeld(WindowEventKind.MouseButton, 0))
                held.Add("m");
            seen.Add(string.Join(" ", held));
        }
        var want = expected.Split('|').ToList();
        while (want.Count < seen.Count)
            want.Add("");
        Assert.Equal(want, seen);
        Assert.Equal(0, _frames.Waiting);
    }

    private static List<WindowEvent> Parse(string batch) =>
        [.. batch.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => t[..^1] switch
        {
            "m" => Mouse(t[^1] == '+'),
            "a" => Key(65, t[^1] == '+'),
            "alt" => Key(342, t[^1] == '+'),
            _ => Key(68, t[^1] == '+'),
        })];

    [Fact]
    public void QuickClick_IsHeldWhereThePressHappened_ThenReleased()
    {
        _frames.NextFrame([Mouse(true, 120f), Mouse(false, 300f)]);
        Assert.Equal(new Vector2(120f, 0f), _frames.LeftPressedAt);
        Assert.True(_frames.IsHeld(WindowEventKind.MouseButton, 0));

        _frames.NextFrame([]);
        Assert.Null(_frames.LeftPressedAt);
        Assert.False(_frames.IsHeld(WindowEventKind.MouseButton, 0));
    }

    [Fact]
    public void OtherMouseButtons_AreNotTheLeftOne()
    {
        _frames.NextFrame([new WindowEvent(WindowEventKind.MouseButton, 1, true, new Vector2(5f, 5f))]);

        Assert.Null(_frames.LeftPressedAt);
        Assert.False(_frames.IsHeld(WindowEventKind.MouseButton, 0));
        Assert.True(_frames.IsHeld(WindowEventKind.MouseButton, 1));
        Assert.Empty(_frames.HeldKeys);
    }
}
