/*
 * Drives the screens of a loaded game world and checks what the player sees together with what is
 * stored, heard and timed. Tests either call the manager's methods directly or tap through the UI,
 * which also exercises the overlay that blocks input during fades. Stored keys have to be written
 * before the world is loaded, because loading is what reads them. Time passes just when a test
 * steps the world, so the waits between calls are part of each scenario.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.UI;

namespace Stackfire.Game.Tests.Screens;

public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// Left unloaded here, unlike a fixture that loads in its constructor, so that a test can store
    /// keys or choose a first-frame load beforehand.
    /// </summary>
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private UIManager Screens => _world.Screens;

    /// <summary>
    /// Matches the end of the scene path, and callers pass a leading slash so that a whole object
    /// name must match. Single throws when no button or more than one fits.
    /// </summary>
    private UIButton ButtonAt(string path) => _world.Runtime.Scenes.FindAll<UIButton>().Single(b => b.SceneObject.Path.EndsWith(path, StringComparison.Ordinal));

    [Fact]
    public void FirstLaunch_FirstFrame_TurnsSoundAndVibrationOn_WritesBothKeys_AndStartsTheFadeIn()
    {
        // Stops after one frame, while the overlay is still almost opaque. A longer load would let
        // the fade progress and spoil the alpha check below.
        _world.LoadFirstFrameOnly();

        Assert.True(Screens.soundOn);
        Assert.True(Screens.vibrationOn);
        // ReadKey returns the stored text with its leading U+FEFF mark, so expected values must
        // carry the mark too.
        Assert.Equal("\uFEFFtrue", _world.ReadKey(ProgressKeys.GameSoundOn));
        Assert.Equal("\uFEFFtrue", _world.ReadKey(ProgressKeys.GameVibrationOn));
        Assert.Equal(Screens.OnColor, Screens.SoundImage.Color);
        Assert.Equal(Screens.OnColor, Screens.VibrationImage.Color);
        Assert.Equal(1f, _world.Runtime.Audio.MasterVolume);
        Assert.True(Screens.GameStartUI.ActiveSelf);
        Assert.False(Screens.LevelCompleteUI.ActiveSelf);
        Assert.False(Screens.SettingsUI.ActiveSelf);
        Assert.True(Screens.OverlayImage.RaycastTarget, "input is blocked while the screen fades in");
        Assert.True(Screens.OverlayImage.Color.A > 0.9f, $"overlay alpha {Screens.OverlayImage.Color.A} on the first frame");

        // The fade has to finish within 0.55 seconds. The colour is then compared exactly, so the
        // fade must land on full transparency and not just come close.
        _world.Seconds(0.55);

        Assert.Equal(new Color(0f, 0f, 0f, 0f), Screens.OverlayImage.Color);
        Assert.False(Screens.OverlayImage.RaycastTarget);
    }

    /// <summary>
    /// Both settings on is what a first launch gives without stored keys. Each case here therefore
    /// stores at least one false, which shows that the stored value wins over the default.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void StoredSettings_AreRestored_ShownAndWrittenAgain(bool sound, bool vibration)
    {
        _world.WriteKey(ProgressKeys.GameSoundOn, sound);
        _world.WriteKey(ProgressKeys.GameVibrationOn, vibration);

        _world.Load();

        Assert.Equal((sound, vibration), (Screens.soundOn, Screens.vibrationOn));
        Assert.Equal(sound ? Screens.OnColor : Screens.OffColor, Screens.SoundImage.Color);
        Assert.Equal(vibration ? Screens.OnColor : Screens.OffColor, Screens.VibrationImage.Color);
        Assert.Equal(sound ? 1f : 0f, _world.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void ToggleSound_SetsTheMasterVolumeAtOnce_AndStoresEachChange()
    {
        _world.Load();

        // The argument picks the setting: false flips the sound, true flips the vibration. It is
        // not the new value, so the same call made twice restores the first state.
        Screens.ToggleSetting(false);

        Assert.False(Screens.soundOn);
        Assert.Equal(0f, _world.Runtime.Audio.MasterVolume);
        Assert.Equal("\uFEFFfalse", _world.ReadKey(ProgressKeys.GameSoundOn));
        Assert.Equal(Screens.OffColor, Screens.SoundImage.Color);
        Assert.True(Screens.vibrationOn);

        Screens.ToggleSetting(false);

        Assert.Equal(1f, _world.Runtime.Audio.MasterVolume);
        Assert.Equal("\uFEFFtrue", _world.ReadKey(ProgressKeys.GameSoundOn));
        Assert.Equal(Screens.OnColor, Screens.SoundImage.Color);
    }

    [Fact]
    public void ToggleVibration_StoresIt_AndLeavesTheSoundAlone()
    {
        _world.Load();

        Screens.ToggleSetting(true);

        Assert.False(Screens.vibrationOn);
        Assert.Equal("\uFEFFfalse", _world.ReadKey(ProgressKeys.GameVibrationOn));
        Assert.Equal(Screens.OffColor, Screens.VibrationImage.Color);
        Assert.True(Screens.soundOn);
        Assert.Equal(1f, _world.Runtime.Audio.MasterVolume);
    }

    /// <summary>
    /// Closing resumes at 1 / multiplier when the runner is jumping and slowOnJump is set, and at 1
    /// otherwise. A multiplier of 3 gives 1/3 in a jump, while on the ground or without slowOnJump
    /// it has no effect.
    /// </summary>
    [Theory]
    [InlineData(false, true, 3, 1f)]
    [InlineData(true, true, 2, 0.5f)]
    [InlineData(true, true, 3, 1f / 3f)]
    [InlineData(true, false, 2, 1f)]
    public void SettingsScreen_StopsGameTime_AndClosingResumesItAtTheJumpsSlowMotion(bool jumping, bool slowOnJump, int multiplier, float resumed)
    {
        _world.Load();
        var runner = _world.Runner;
        (runner.jumping, runner.slowOnJump, runner.slowMoMultiplier) = (jumping, slowOnJump, multiplier);

        Screens.SetSettingsUI(true);

        Assert.True(Screens.SettingsUI.ActiveSelf);
        Assert.Equal(0f, _world.Runtime.Time.TimeScale);

        Screens.SetSettingsUI(false);

        Assert.False(Screens.SettingsUI.ActiveSelf);
        // Compared to five decimals because 1/3 has no exact float value.
        Assert.Equal(resumed, _world.Runtime.Time.TimeScale, 5);
    }

    /// <summary>
    /// The screen shows the earnings alone while the counter and the stored key show the new
    /// balance: a reward of 100 on a balance of 40 reads "+100" but leaves 140 coins.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 40, "+100")]
    [InlineData(120, 250, 0, "+370")]
    public void OnlevelComplete_PaysRewardAndBonus_ShowsTheAmount_AndOpensTheScreen(int reward, int bonus, int balance, string shown)
    {
        _world.WriteKey(ProgressKeys.PlayerCoinCount, balance);
        _world.Load();
        _world.Runner.levelReward = reward;

        Screens.OnlevelComplete(bonus);

        var total = balance + reward + bonus;
        Assert.Equal(shown, Screens.LevelCompleteCoinText.Text);
        Assert.Equal(total, _world.Runner.PlayerCoinCount);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), Screens.CoinCountText.Text);
        Assert.Equal("\uFEFF" + total.ToString(System.Globalization.CultureInfo.InvariantCulture), _world.ReadKey(ProgressKeys.PlayerCoinCount));
        Assert.True(Screens.LevelCompleteUI.ActiveInHierarchy);
    }

    [Fact]
    public void Continue_FadesToBlackAndReloadsOnce_ASecondPressDoesNotGetThrough()
    {
        _world.Load();
        // Waits out the fade-in. Until it ends the overlay takes the raycasts, and the Continue
        // button could not be found under the finger.
        _world.Seconds(0.6);
        _world.Flow.OnLevelComplete(0, 0);
        var loads = 0;
        // Subscribed after the first load, so the count covers reloads alone.
        _world.Runtime.Scenes.SceneLoaded += (_, _) => loads++;
        // Keeps the overlay of the present scene. After the reload Screens leads to a new manager,
        // and the two overlays are compared at the end.
        var overlay = Screens.OverlayImage;
        var cont = Screens.LevelCompleteUI.GetComponentInChildren<UIButton>()!;
        // The point is worked out once and reused, so the second tap lands on the same spot
        // although the button is then covered.
        var onContinue = _world.CentreOf(cont.SceneObject);
        Assert.Same(cont, _world.Runtime.UI.FindButton(onContinue));

        _world.Tap(onContinue);

        Assert.True(overlay.RaycastTarget);
        _world.Seconds(0.2);
        var alphaBefore = overlay.Color.A;
        // The raycast hits the overlay, which is not a button, so FindButton returns null. This is
        // what swallows the second press.
        Assert.Same(overlay, _world.Runtime.UI.Raycast(onContinue));
        Assert.Null(_world.Runtime.UI.FindButton(onContinue));

        _world.Tap(onContinue);

        // A second LoadNextLevel would have restarted the fade from transparent.
        Assert.True(overlay.Color.A > alphaBefore, $"overlay alpha {overlay.Color.A} after the second press, {alphaBefore} before");
        Assert.Equal(0, loads);

        // Together with the 0.2 seconds above this passes the end of the fade, and the two extra
        // frames let the new scene come up before it is inspected.
        _world.Seconds(0.5);
        _world.Runtime.StepFrames(2);

        Assert.Equal(1, loads);
        Assert.NotSame(overlay, Screens.OverlayImage);
        Assert.Equal("Level 2", Screens.LevelText.Text);
    }

    [Fact]
    public void Overlay_IsTheLastChildOfTheCanvas_SoItLiesAboveEveryScreen()
    {
        _world.Load();

        // Picks the canvas that sits on the manager's own object, since the scene may hold further
        // canvases.
        var canvas = _world.Runtime.Scenes.FindAll<UICanvas>().Single(c => c.SceneObject == Screens.SceneObject);
        var children = canvas.Transform.Children;

        Assert.Same(Screens.OverlayImage.Transform, children[^1]);
    }

    /// <summary>
    /// Taps go through the same raycast as a finger, so the controls must be reachable and not just
    /// wired up. The controls after the first tap are used with game time at zero, which shows that
    /// the UI does not depend on it.
    /// </summary>
    [Fact]
    public void SettingsControls_ThroughTheFinger_OpenToggleLinkAndClose()
    {
        _world.Load();
        // The fade-in blocks taps until it is over.
        _world.Seconds(0.6);

        _world.Tap(ButtonAt("/SettingsButton").SceneObject);
        Assert.True(Screens.SettingsUI.ActiveSelf);
        Assert.Equal(0f, _world.Runtime.Time.TimeScale);

        _world.Tap(ButtonAt("/SoundSwitch").SceneObject);
        _world.Tap(ButtonAt("/VibrationSwitch").SceneObject);
        _world.Tap(ButtonAt("/PrivacyLink").SceneObject);
        _world.Tap(ButtonAt("/TermsLink").SceneObject);

        Assert.False(Screens.soundOn);
        Assert.False(Screens.vibrationOn);
        // Compares the order as well as the content, so the privacy link must be tapped before the
        // terms link.
        Assert.Equal([Screens.PrivacyLink, Screens.TermsLink], _world.Platform.OpenedAddresses);

        _world.Tap(ButtonAt("/CloseButton").SceneObject);
        Assert.False(Screens.SettingsUI.ActiveSelf);
        Assert.Equal(1f, _world.Runtime.Time.TimeScale);
        Assert.False(_world.Runner.IsAlive, "no press on the screens starts the run");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpenLink_OpensTheTermsOrPrivacyAddressThroughThePlatform(bool isTerms)
    {
        _world.Load();

        Screens.OpenLink(isTerms);

        var expected = isTerms ? Screens.TermsLink : Screens.PrivacyLink;
        Assert.StartsWith("https://", expected, StringComparison.Ordinal);
        // The list must hold exactly one address, so opening the link twice or opening both would
        // fail.
        Assert.Equal([expected], _world.Platform.OpenedAddresses);
    }

    [Fact]
    public void Hand_SwingsBetweenItsEnds_UntilStartGameStopsItWhereItStands()
    {
        _world.Load();
        var hand = Screens.HandImage.Transform;
        var start = Screens.StartPos.Transform.Position;
        var end = Screens.EndPos.Transform.Position;

        // The swing began two frames ago; sample near the ends of the first two swings.
        _world.Seconds(0.97);
        Assert.True(Vector3.Distance(hand.Position, end) < 20f, $"hand at {hand.Position}, end {end}");
        // One more second takes the hand back to its start, so a swing from one end to the other
        // lasts about a second.
        _world.Seconds(1.0);
        Assert.True(Vector3.Distance(hand.Position, start) < 20f, $"hand at {hand.Position}, start {start}");
        // Half a swing further the hand is far from both ends, which lets the last assertion tell
        // a stop in place from a jump to either end.
        _world.Seconds(0.5);

        Screens.StartGame();
        // Vector3 is a value type, so this keeps the position at the moment of the stop even if
        // the hand were to move on.
        var stopped = hand.Position;
        _world.Seconds(0.5);

        Assert.False(Screens.GameStartUI.ActiveSelf);
        Assert.Equal(stopped, hand.Position);
        Assert.True(Vector3.Distance(stopped, start) > 100f && Vector3.Distance(stopped, end) > 100f, $"stopped mid-way at {stopped}");
    }

    [Fact]
    public void Counters_AndLevelLabel_ShowTheirValuesInDecimal()
    {
        _world.Load();

        // The zero block count below matters as an edge case: it must show as "0" and not as an
        // empty text.
        Screens.UpdateCoinCount(12345);
        Screens.UpdateBlockCount(0);
        Screens.SetLevelText(11);

        Assert.Equal("12345", Screens.CoinCountText.Text);
        Assert.Equal("0", Screens.BlockCountText.Text);
        Assert.Equal("Level 11", Screens.LevelText.Text);
    }

    [Fact]
    public void SecondScreensComponent_DestroysItsOwnObject()
    {
        _world.Load();
        var first = Screens;

        var second = new SceneObject("Second UI");
        // No frame is stepped before the assertions, so the duplicate has to be found and its
        // object destroyed while the component is being added.
        second.AddComponent<UIManager>();

        Assert.False(second.IsLive());
        Assert.Same(first, UIManager.instance);
    }
}
