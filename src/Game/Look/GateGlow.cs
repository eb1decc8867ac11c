using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

/// <summary>
/// A gate's glow: a translucent pane in the gate's colour (green for a gain, red for a loss) lit from within, a
/// bright frame that breathes, and when the runner passes through, a white flash and a pop of the gate and a flash
/// of the runner in the gate's colour, while the gate not taken dims. Drawing only: it reads the gate's value and
/// whether its detector is still on, and changes its own meshes and the label's scale.
/// </summary>
public class GateGlow : Component
{
    [Authored] internal GateController Gate = null!;
    [Authored] internal MeshRenderer Pane = null!;
    [Authored] internal MeshRenderer[] Frame = [];
    [Authored] internal SceneObject? Label;
    [Authored] internal Color Gain = new(0.15f, 0.85f, 0.4f);
    [Authored] internal Color Loss = new(1f, 0.25f, 0.25f);

    private bool _passed;
    private bool _taken;
    private float _age;
    private Vector3 _paneScale;

    protected override void OnFirstFrame() => _paneScale = Pane.Transform.LocalScale;

    protected override void OnFrame()
    {
        var dt = Runtime.Time.DeltaTime;
        var t = (float)Runtime.Time.GameTime;
        var color = Gate.Value >= 0 ? Gain : Loss;
        if (!_passed && Gate.detector is { Enabled: false })
        {
            _passed = true;
            _age = 0f;
            _taken = IsNearestToRunner();
            if (_taken)
                RunnerAnimator.instance?.Flash(Color.Lerp(color, Color.White, 0.35f));
        }

        if (!_passed)
        {
            var breathe = 0.5f + 0.5f * MathF.Sin(t * 4f + Transform.Position.X);
            Pane.Color = color with { A = 0.32f + 0.08f * breathe };
            Pane.Glow = 0.55f;
            foreach (var f in Frame)
            {
                f.Color = Color.Lerp(color, Color.White, 0.25f + 0.25f * breathe);
                f.Glow = 1f;
            }
            return;
        }

        _age += dt;
        if (_taken)
        {
            // A white flash fading back to the gate's colour, and a pop that settles.
            var k = System.Math.Clamp(_age / 0.5f, 0f, 1f);
            Pane.Color = Color.Lerp(Color.White, color, k) with { A = 0.85f - 0.5f * k };
            Pane.Glow = 1f;
            foreach (var f in Frame)
                f.Color = Color.Lerp(Color.White, color, k);
            var pop = 1f + 0.14f * MathF.Sin(System.Math.Min(1f, _age / 0.3f) * MathF.PI) * (1f - k);
            Pane.Transform.LocalScale = _paneScale * pop;
            if (Label is not null)
                Label.Transform.LocalScale = new Vector3(pop);
        }
        else
        {
            var k = System.Math.Clamp(_age / 0.3f, 0f, 1f);
            Pane.Color = Color.Lerp(color, new Color(0.6f, 0.6f, 0.65f), k) with { A = 0.32f - 0.12f * k };
            Pane.Glow = 0.55f * (1f - k);
            foreach (var f in Frame)
            {
                f.Color = Color.Lerp(color, new Color(0.75f, 0.75f, 0.8f), k);
                f.Glow = 1f - k;
            }
        }
    }

    private bool IsNearestToRunner()
    {
        var runner = PlayerController.instance;
        if (runner is null || Gate.PairedGate is not { } other)
            return true;
        var at = runner.MovablePlayer.Transform.Position;
        return Vector3.DistanceSquared(at, Transform.Position) <= Vector3.DistanceSquared(at, other.Transform.Position);
    }
}
