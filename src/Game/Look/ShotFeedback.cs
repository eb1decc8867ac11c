using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

/// <summary>
/// A muzzle flash on every volley: a bright glowing puff at each muzzle the volley fires from, swelling and gone
/// within a few frames. Drawing only: it notices a volley by the runner's scatter step (which moves once per volley)
/// and shows its own meshes; it fires nothing and changes nothing the game decides.
/// </summary>
public class ShotFeedback : Component
{
    [Authored] internal Color FlashColor = new(1f, 0.95f, 0.6f);

    /// <summary>Seconds of game time a flash lasts.</summary>
    [Authored] internal float FlashTime = 0.07f;

    [Authored] internal float FlashSize = 0.42f;

    private readonly List<MeshRenderer> _flashes = [];
    private int _lastVolley = int.MinValue;
    private float _age = 10f;
    private int _shown;

    // Made before the run, so the first volley's frame does not also make them.
    protected override void OnFirstFrame() => EnsureFlashes(5);

    protected override void OnFrame()
    {
        var runner = PlayerController.instance;
        if (runner is null)
            return;
        if (_lastVolley != int.MinValue && runner.rotationCounter != _lastVolley && runner.IsAlive)
            Fire(runner);
        _lastVolley = runner.rotationCounter;

        _age += Runtime.Time.DeltaTime;
        var k = _age / FlashTime;
        for (var i = 0; i < _flashes.Count; i++)
        {
            var on = i < _shown && k < 1f;
            var f = _flashes[i];
            if (f.SceneObject.ActiveSelf != on)
                f.SceneObject.SetActive(on);
            if (on)
                f.Transform.LocalScale = new Vector3(FlashSize * (0.6f + 0.7f * k) * (1f - k * 0.5f));
        }
    }

    private void Fire(PlayerController runner)
    {
        var sets = runner.ProjectileSpawnPointSets;
        if (sets.Length == 0)
            return;
        var set = sets[System.Math.Clamp(runner.SpreadShotLevel, 0, sets.Length - 1)];
        if (set is null)
            return;
        var muzzles = set.ProjectileSpawnPoints;
        EnsureFlashes(muzzles.Length);
        for (var i = 0; i < muzzles.Length; i++)
        {
            var m = muzzles[i];
            if (m is null)
                continue;
            _flashes[i].Transform.SetParent(m.Transform, keepWorldPose: false);
            _flashes[i].Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        }
        _shown = muzzles.Length;
        _age = 0f;
    }

    private void EnsureFlashes(int count)
    {
        while (_flashes.Count < count)
        {
            var o = new SceneObject("MuzzleFlash", SceneObject);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshKind.Sphere;
            r.Color = FlashColor;
            r.Glow = 1f;
            r.CastShadows = false;
            o.SetActive(false);
            _flashes.Add(r);
        }
    }
}
