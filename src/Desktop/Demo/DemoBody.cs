using System.Numerics;
using Stackfire.Engine.Scene;

namespace Stackfire.Desktop.Demo;

/// <summary>
/// A demo block that rests until pushed, then flies, tumbles and settles on the ground under gravity
/// (a stand-in for rigid bodies: no block-to-block contacts).
/// </summary>
internal sealed class DemoBody : Component
{
    private const float Gravity = -18f;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public bool Loose { get; private set; }

    /// <summary>Half the block's height: how far its centre rests above the ground.</summary>
    public float HalfHeight { get; set; } = 0.5f;

    public void Push(Vector3 velocity, Vector3 spin)
    {
        Loose = true;
        Velocity += velocity;
        AngularVelocity += spin;
    }

    protected override void OnFrame()
    {
        if (!Loose)
            return;
        var dt = Runtime.Time.DeltaTime;
        var v = Velocity + new Vector3(0f, Gravity * dt, 0f);
        var p = Transform.Position + v * dt;
        if (p.Y < HalfHeight)
        {
            p.Y = HalfHeight;
            v = new Vector3(v.X * 0.7f, -v.Y * 0.3f, v.Z * 0.7f);
            AngularVelocity *= 0.75f;
            if (MathF.Abs(v.Y) < 0.6f)
                v.Y = 0f;
        }
        Transform.Position = p;
        Velocity = v;
        var spin = AngularVelocity.Length();
        if (spin > 0.01f)
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(AngularVelocity / spin, spin * dt) * Transform.Rotation);
        if (p.Y <= HalfHeight + 1e-4f && v.LengthSquared() < 0.01f && spin < 0.3f)
        {
            // At rest: lay the block flat on its nearest face, as a real one would fall.
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(MathF.Round(e.X / 90f) * 90f, e.Y, MathF.Round(e.Z / 90f) * 90f);
            Loose = false;
        }
    }
}
