using System.Globalization;
using Stackfire.Engine.Content;
using Stackfire.Engine.UI;

/// <summary>
/// Motion on the screens: the level-complete card scales in with a little overshoot, the coins earned fly from the
/// card to the coin counter, which counts up as they land and pulses, and a bought upgrade's card pops. Drawing only:
/// it notices the card opening and an upgrade's level text changing, and moves its own coin pictures and the shown
/// number; the balance itself is the runner's, saved as before.
/// </summary>
public class ScreenMotion : Component
{
    [Authored] internal SceneObject? Card;
    [Authored] internal SceneObject? LevelComplete;
    [Authored] internal SceneObject? CoinCounter;
    [Authored] internal UIText? CoinText;
    [Authored] internal SceneObject? CoinSource;
    [Authored] internal SceneObject? Canvas;
    [Authored] internal string CoinPicture = "Icons/Coin";
    [Authored] internal int FlyingCoins = 12;

    /// <summary>The level-complete screen's button, kept beside the card so that it does not move as the card scales in.</summary>
    [Authored] internal SceneObject? Button;

    /// <summary>Seconds the card waits when the run completed the castle, so the flag and the fireworks are seen first.</summary>
    [Authored] internal float CelebrationDelay = 1.4f;

    private readonly List<SceneObject> _coins = [];
    private readonly Dictionary<UIText, string> _levels = [];
    private readonly Dictionary<SceneObject, float> _pops = [];
    private bool _wasOpen;
    private float _delay;
    private float _openAge = 10f;
    private int _shown = int.MinValue;
    private int _from;
    private int _to;
    private Vector2 _source;
    private Vector2 _target;

    protected override void OnFrame()
    {
        var dt = Runtime.Time.UnscaledDeltaTime;
        var runner = PlayerController.instance;
        var open = LevelComplete is { ActiveInHierarchy: true };
        if (open && !_wasOpen && runner is not null)
            Open(runner);
        _wasOpen = open;
        _openAge += dt;

        var age = _openAge - _delay;
        if (Card is not null && age < 1f)
        {
            var k = System.Math.Clamp(age / 0.45f, 0f, 1f);
            var s = age < 0f ? 0f : 0.2f + 0.8f * OutBack(k);
            Card.Transform.LocalScale = new Vector3(s);
            // Children placed by a point keep their own size under a scaled parent: they scale with it here.
            foreach (var child in Card.Transform.Children)
                child.LocalScale = new Vector3(s);
            Button?.Transform.LocalScale = new Vector3(age < 0f ? 0f : 1f);
        }
        Coins(runner);
        Upgrades(dt);
    }

    private void Open(PlayerController runner)
    {
        _openAge = 0f;
        _delay = CastleBuilder.instance is { castleComplete: true } ? CelebrationDelay : 0f;
        _to = runner.PlayerCoinCount;
        _from = _shown == int.MinValue ? _to : System.Math.Min(_shown, _to);
        _source = Centre(CoinSource);
        _target = Centre(CoinCounter) + new Vector2(-100f, 0f);
        MakeCoins();
    }

    // Made on the first frame, so the frame the card opens does not also make them.
    protected override void OnFirstFrame() => MakeCoins();

    private void MakeCoins()
    {
        while (_coins.Count < FlyingCoins && Canvas is not null)
        {
            var coin = new SceneObject("FlyingCoin", Canvas);
            var rect = coin.AddComponent<UIRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Size = new Vector2(64f, 64f);
            var image = coin.AddComponent<UIImage>();
            image.Picture = CoinPicture;
            image.RaycastTarget = false;
            coin.SetActive(false);
            _coins.Add(coin);
        }
    }

    private void Coins(PlayerController? runner)
    {
        if (runner is null)
            return;
        // Coins leave the card one after another from 0.35 s, each flying 0.55 s on a curve up to the counter.
        var landed = 0;
        for (var i = 0; i < _coins.Count; i++)
        {
            var start = _delay + 0.35f + i * 0.06f;
            var k = (_openAge - start) / 0.55f;
            var flying = k is > 0f and < 1f && _from != _to;
            var coin = _coins[i];
            if (coin.ActiveSelf != flying)
                coin.SetActive(flying);
            if (k >= 1f)
                landed++;
            if (!flying)
                continue;
            var e = k * k * (3f - 2f * k);
            var p = Vector2.Lerp(_source, _target, e) + new Vector2(MathF.Sin(i * 2.1f) * 160f * MathF.Sin(k * MathF.PI), -220f * MathF.Sin(k * MathF.PI));
            coin.GetComponent<UIRect>()!.Position = p;
            coin.Transform.LocalScale = new Vector3(1f - 0.35f * k);
        }

        var target = runner.PlayerCoinCount;
        if (_openAge < _delay + 3f && _from != _to)
        {
            var shown = _from + (int)((long)(_to - _from) * landed / System.Math.Max(1, _coins.Count));
            if (shown != _shown && landed > 0 && CoinCounter is not null)
                _pops[CoinCounter] = 0f;
            _shown = shown;
        }
        else
        {
            _shown = target;
        }
        if (CoinText is not null)
            CoinText.Text = _shown.ToString(CultureInfo.InvariantCulture);
    }

    private void Upgrades(float dt)
    {
        var ui = UIManager.instance;
        if (ui is not null)
        {
            foreach (var entry in ui.UpgradeButtons)
            {
                var text = entry.Leveltext;
                if (text is null)
                    continue;
                if (_levels.TryGetValue(text, out var before) && before != text.Text && entry.UpgradButton is not null)
                    _pops[entry.UpgradButton.SceneObject] = 0f;
                _levels[text] = text.Text;
            }
        }
        foreach (var target in _pops.Keys.ToArray())
        {
            var age = _pops[target] + dt;
            _pops[target] = age;
            var k = System.Math.Clamp(age / 0.3f, 0f, 1f);
            target.Transform.LocalScale = new Vector3(1f + 0.18f * MathF.Sin(k * MathF.PI) * (1f - 0.3f * k));
            if (k >= 1f)
            {
                target.Transform.LocalScale = Vector3.One;
                _pops.Remove(target);
            }
        }
    }

    private static Vector2 Centre(SceneObject? element)
    {
        if (element is null)
            return new Vector2(540f, 960f);
        var r = UISystem.GetCanvasRect(element, out _);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private static float OutBack(float k)
    {
        const float c = 1.7f;
        var x = k - 1f;
        return 1f + (c + 1f) * x * x * x + c * x * x;
    }
}
