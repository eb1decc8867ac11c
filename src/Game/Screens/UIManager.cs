/*
 * Connects the level's screens to the rest of the game: the runner and the shop push values in
 * through the static instance, and taps go back out to them. At the first frame it fades in from
 * black, wires the upgrade buttons, loads both settings and paints the shop's state. An upgrade
 * tap goes to the shop, which charges the runner; the new balance and button states return through
 * UpdateCoinCount and UpdatePropertyUpgradeButtons. The settings screen shares the global time
 * scale with the runner's jump, so pausing and resuming must respect a jump in progress.
 */
using System.Globalization;
using Stackfire.Engine.Content;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Tweening;
using Stackfire.Engine.UI;

/// <summary>
/// Everything the player sees around the run: start screen with the pointing hand and the upgrade
/// buttons, the counters, the level-complete screen, the settings screen with its switches and links, and
/// the black overlay of the fades. Owns the sound and vibration settings and the vibration call.
/// </summary>
public class UIManager : Component
{
    public static UIManager? instance;

    [Authored] internal UIText BlockCountText = null!;
    [Authored] internal UIText CoinCountText = null!;
    [Authored] internal UIText LevelCompleteCoinText = null!;
    [Authored] internal UIText LevelText = null!;
    [Authored] internal SceneObject GameStartUI = null!;
    [Authored] internal SceneObject LevelCompleteUI = null!;
    [Authored] internal SceneObject SettingsUI = null!;
    [Authored] internal SceneObject HandImage = null!;
    [Authored] internal SceneObject StartPos = null!;
    [Authored] internal SceneObject EndPos = null!;
    [Authored] internal UIImage OverlayImage = null!;
    [Authored] internal UIImage SoundImage = null!;
    [Authored] internal UIImage VibrationImage = null!;
    [Authored] internal Color OnColor = new(0f, 1f, 0f, 1f);
    [Authored] internal Color OffColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Each entry's PlayerPropertyId must equal a shop property's Id, case included. An unknown id
    /// gets the shop's default state, level 0 of 0, and so shows "Level 1" and "! MAX !" on a
    /// disabled button.
    /// </summary>
    [Authored] internal PlayerUpgradeButtonSet[] UpgradeButtons = [];
    [Authored] internal string PrivacyLink = "";
    [Authored] internal string TermsLink = "";
    public bool soundOn;
    public bool vibrationOn;
    private Routine? _pauseHold;

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    protected override void OnFirstFrame()
    {
        // The device vibration interface needs no preparation on the platforms we run on.
        OverlayImage.Color = new Color(0f, 0f, 0f, 1f);
        OverlayImage.SceneObject.SetActive(true);
        // The overlay catches touches until the fade ends, and the runner ignores touches over the
        // UI, so an early tap does not start the run.
        OverlayImage.RaycastTarget = true;
        var overlay = OverlayImage;
        FadeOverlay(new Color(0f, 0f, 0f, 0f)).OnComplete(() => overlay.RaycastTarget = false);

        foreach (var entry in UpgradeButtons)
        {
            var id = entry.PlayerPropertyId;
            entry.UpgradButton.AddListener(() => UpdatePlayerProperty(id));
        }

        HandImage.Transform.Position = StartPos.Transform.Position;
        // Minus one loops without end; StartGame kills this tween by its transform.
        HandImage.Transform.TweenPosition(EndPos.Transform.Position, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        GameStartUI.SetActive(true);
        LevelCompleteUI.SetActive(false);
        SettingsUI.SetActive(false);

        soundOn = KeyValueStore.Load(ProgressKeys.GameSoundOn, true);
        vibrationOn = KeyValueStore.Load(ProgressKeys.GameVibrationOn, true);
        // Going through the setters applies the loaded values to the pictures and the master
        // volume; it also writes them back to the store unchanged.
        SetSound(soundOn);
        SetVibration(vibrationOn);

        // The shop's Apply paints the buttons again once it has read the stored levels, so this
        // call need not come after it.
        UpdatePropertyUpgradeButtons();
    }

    public void SetLevelText(int level) => LevelText.Text = "Level " + Decimal(level);

    /// <summary>
    /// Pays and shows one sum: a bonus of 20 with a level reward of 50 adds 70 coins and shows
    /// "+70". Each call pays again, so call it once per level.
    /// </summary>
    public void OnlevelComplete(int bonus)
    {
        var runner = PlayerController.instance!;
        var amount = bonus + runner.levelReward;
        runner.UpdateCoins(amount);
        LevelCompleteCoinText.Text = "+" + Decimal(amount);
        LevelCompleteUI.SetActive(true);
    }

    public void UpdateCoinCount(int value) => CoinCountText.Text = Decimal(value);

    public void UpdateBlockCount(int value) => BlockCountText.Text = Decimal(value);

    public void StartGame()
    {
        GameStartUI.SetActive(false);
        Runtime.Tweens.Kill(HandImage.Transform);
    }

    public void VibrateNow(bool isBig)
    {
        if (!vibrationOn)
            return;
        var platform = Platform.Current;
        if (!platform.IsPhoneOrTablet)
            return;
        if (isBig)
            platform.Vibrate();
        else
            platform.Vibrate(50);
    }

    public void UpdatePropertyUpgradeButtons()
    {
        var shop = PlayerCustomizationSystem.instance!;
        foreach (var entry in UpgradeButtons)
        {
            // Levels count from 0 but show from 1. With five prices maxLevel is 4: level 3 shows
            // "Level 4" and its price, level 4 shows "Level 5" and "! MAX !".
            var state = shop.GetPropertyPurchableState(entry.PlayerPropertyId);
            entry.Leveltext.Text = "Level " + Decimal(state.level + 1);
            entry.NameText.Text = entry.PropertyName;
            if (state.level < state.maxLevel)
            {
                entry.CostText.Text = Decimal(state.cost);
            }
            else
            {
                entry.CostText.Text = "! MAX !";
                // Nothing here shows the coin again, which suffices because purchases only raise a
                // level.
                entry.CoinImage.SetActive(false);
            }
            entry.UpgradButton.Interactable = state.purchable;
        }
    }

    public void OpenLink(bool isTerms) => Platform.Current.OpenUrl(isTerms ? TermsLink : PrivacyLink);

    public void ToggleSetting(bool isVibration)
    {
        if (isVibration)
            SetVibration(!vibrationOn);
        else
            SetSound(!soundOn);
    }

    public void SetSettingsUI(bool state)
    {
        SettingsUI.SetActive(state);
        if (state)
        {
            Runtime.Time.TimeScale = 0f;
            // Closing and reopening within one frame finds the old routine still waiting; it
            // carries on, so no second one is started.
            if (_pauseHold is not { IsFinished: false })
                _pauseHold = StartRoutine(HoldPause());
            return;
        }
        var runner = PlayerController.instance;
        // Closing mid-jump with a divisor of 3 resumes at a third of normal speed, and the jump's
        // own tween takes over from there.
        Runtime.Time.TimeScale = runner is not null && runner.slowOnJump && runner.jumping ? 1f / runner.slowMoMultiplier : 1f;
    }

    // The jump's slow-motion tween writes the time scale in every tween phase, even while it stands
    // still, so a pause opened mid-jump would be undone in the same frame. The pause is set again at
    // the end of each frame, after the tweens, for as long as the settings screen is open.
    private IEnumerator HoldPause()
    {
        while (SettingsUI.ActiveSelf)
        {
            yield return Wait.EndOfFrame;
            // The screen may have closed during the wait; writing 0 then would freeze the game
            // after SetSettingsUI had restored the scale.
            if (SettingsUI.ActiveSelf)
                Runtime.Time.TimeScale = 0f;
        }
    }

    public void LoadNextLevel()
    {
        OverlayImage.Color = new Color(0f, 0f, 0f, 0f);
        OverlayImage.RaycastTarget = true;
        FadeOverlay(new Color(0f, 0f, 0f, 1f)).OnComplete(() => GameManager.instance!.RestartScene());
    }

    /// <summary>
    /// Fades from the overlay's present colour, so callers set the starting colour first and attach
    /// their follow-up to the returned tween.
    /// </summary>
    private Tween FadeOverlay(Color target)
    {
        var overlay = OverlayImage;
        return Tween.To(() => overlay.Color, c => overlay.Color = c, target, 0.5f, overlay).SetEase(Ease.Linear);
    }

    public void UpdatePlayerProperty(string id) => PlayerCustomizationSystem.instance!.UpdatePlayerProperty(id);

    private void SetSound(bool state)
    {
        soundOn = state;
        KeyValueStore.Save(ProgressKeys.GameSoundOn, state);
        SoundImage.Color = state ? OnColor : OffColor;
        // Sound is muted through the master volume, so callers of PlayAudio need not check the
        // setting.
        Runtime.Audio.MasterVolume = state ? 1f : 0f;
    }

    private void SetVibration(bool state)
    {
        vibrationOn = state;
        KeyValueStore.Save(ProgressKeys.GameVibrationOn, state);
        VibrationImage.Color = state ? OnColor : OffColor;
    }

    /// <summary>
    /// The invariant culture keeps the minus sign the same whatever the device's language.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>One upgrade button and the texts and picture that go with it.</summary>
    public sealed class PlayerUpgradeButtonSet
    {
        public UIButton UpgradButton = null!;
        public string PlayerPropertyId = "";
        public string PropertyName = "";
        public SceneObject CoinImage = null!;
        public UIText CostText = null!;
        public UIText Leveltext = null!;
        public UIText NameText = null!;
    }
}
