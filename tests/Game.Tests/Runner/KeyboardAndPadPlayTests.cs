using Stackfire.Engine.Scenes;
using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.UI;

namespace Stackfire.Game.Tests.Runner;

/// <summary>
/// A level played from the start screen to the next level without touching the screen: with the keyboard
/// alone (←/→ and A/D steer, Space continues) and with a gamepad alone (stick and d-pad steer, the south
/// button continues), through the real game scene, headless.
/// </summary>
public sealed class KeyboardAndPadPlayTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly SyntheticInputSource _input = new();

    public KeyboardAndPadPlayTests() => _world.Runtime.Input.AddSource(_input);

    public void Dispose() => _world.Dispose();

    private bool StepUntil(Func<bool> done, double seconds)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !done(); i++)
            _world.Runtime.Step();
        return done();
    }

    private float Lane => _world.Runner.MovablePlayer.Transform.LocalPosition.X;

    private UIText Hint => _world.Screens.GameStartUI.Transform.Find("Hint")!.SceneObject.GetComponent<UIText>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_PlayedStartToFinish_WithoutTouchingTheScreen(bool pad)
    {
        _world.Load();
        _world.Seconds(0.6);
        var level1 = _world.Screens;
        Assert.Equal("DRAG TO STEER", Hint.Text);
        Assert.False(_world.Runner.IsAlive);

        // The first push starts the run, as the first touch does.
        Steer(pad, 1f);
        _world.Runtime.StepFrames(2);
        Assert.True(_world.Runner.IsAlive, "the first push did not start the run");
        Assert.Equal(pad ? InputDevice.Gamepad : InputDevice.Keyboard, _world.Runtime.Input.LastDevice);

        // Held, it crosses to the lane's edge and stays inside it; the other way crosses back.
        var range = _world.Runner.MovementRange;
        Assert.True(StepUntil(() => Lane >= range - 1e-3f, 1.5), $"holding right reached only {Lane} of {range}");
        _world.Seconds(0.5);
        Assert.Equal(range, Lane, 0.001f);
        Steer(pad, -1f, dpad: true);
        Assert.True(StepUntil(() => Lane <= -range + 1e-3f, 2), $"holding left reached only {Lane}");
        Steer(pad, 0f);
        var resting = Lane;
        _world.Seconds(0.5);
        Assert.Equal(resting, Lane);

        // A short push moves a little, not across the lane.
        Steer(pad, 1f);
        _world.Runtime.StepFrames(6);
        Steer(pad, 0f);
        _world.Runtime.StepFrames(2);
        Assert.InRange(Lane - resting, 0.05f, range * 0.5f);

        Assert.True(StepUntil(() => level1.LevelCompleteUI.ActiveInHierarchy, 180), "the level did not end");
        Assert.Equal(["Start 1", "Complete 1"], _world.Analytics.Progress.Select(p => $"{p.status} {p.progress}"));
        _world.Seconds(1);

        if (pad)
            _input.Tap(PadButtons.South);
        else
            _input.Tap(Key.Space);
        Assert.True(StepUntil(() => UIManager.instance != level1 && UIManager.instance.IsLive(), 3), "the main key did not continue");
        _world.Seconds(0.6);
        Assert.Equal("Level 2", _world.Screens.LevelText.Text);
        // The next start screen names the controls the player used.
        Assert.Equal(pad ? "STICK OR D-PAD TO STEER" : "\u2190 \u2192 OR A D TO STEER", Hint.Text);
        Assert.Equal("1", _world.ReadKey(ProgressKeys.GameLevelIndex).TrimStart('\uFEFF'));
        Assert.Empty(_world.Log.Texts(Engine.Logging.LogLevel.Error));
    }

    /// <summary>Pushes left (−1), right (+1) or lets go (0): the arrow keys and A/D, or the pad's stick (its d-pad when asked).</summary>
    private void Steer(bool pad, float direction, bool dpad = false)
    {
        foreach (var k in new[] { Key.Left, Key.Right, Key.A, Key.D })
            _input.Release(k);
        _input.Pad = default;
        if (direction == 0f)
            return;
        if (!pad)
        {
            // Right on the arrow, left on A: both pairs steer.
            _input.Hold(direction > 0f ? Key.Right : Key.A);
            return;
        }
        _input.Pad = dpad
            ? new GamepadState(Vector2.Zero, direction > 0f ? PadButtons.DpadRight : PadButtons.DpadLeft)
            : new GamepadState(new Vector2(direction * 0.95f, 0.1f), PadButtons.None);
    }
}
