/*
 * Keeps a list of live sparks: Burst adds them, OnFrame moves and ages them and drops those past
 * their life, and Collect turns the rest into particle items without changing them.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scene;

namespace Stackfire.Desktop.Demo;

/// <summary>Bursts of little sparks for the demo (a stand-in for the engine's particle emitters).</summary>
internal sealed class DemoParticles : Component
{
    private readonly List<Spark> _sparks = [];

    public void Burst(Vector3 at, Color color, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var dir = new Vector3(GameRandom.Shared.Range(-1f, 1f), GameRandom.Shared.Range(0.4f, 1.4f), GameRandom.Shared.Range(-1f, 1f));
            _sparks.Add(new Spark(at, dir * GameRandom.Shared.Range(3f, 7f), 0f, GameRandom.Shared.Range(0.5f, 0.9f), color));
        }
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Time.DeltaTime;
        // Runs backwards because a dead spark is overwritten by the last one, which this pass has
        // already updated; going forwards would skip that spark for a frame.
        for (var i = _sparks.Count - 1; i >= 0; i--)
        {
            var s = _sparks[i];
            s = s with { Velocity = s.Velocity + new Vector3(0f, -12f * dt, 0f), Age = s.Age + dt };
            s = s with { Position = s.Position + s.Velocity * dt };
            if (s.Age >= s.Life)
            {
                _sparks[i] = _sparks[^1];
                _sparks.RemoveAt(_sparks.Count - 1);
            }
            else
                _sparks[i] = s;
        }
    }

    public void Collect(List<ParticleItem> items)
    {
        foreach (var s in _sparks)
        {
            // Runs from 1 at birth towards 0, so a spark shrinks from 0.33 to 0.05 while its tint
            // goes from 40% to 100% of its colour.
            var k = 1f - s.Age / s.Life;
            items.Add(new ParticleItem(s.Position, 0.28f * k + 0.05f, Color.Lerp(Color.White, s.Color, 0.4f + 0.6f * (1f - k))));
        }
    }

    private readonly record struct Spark(Vector3 Position, Vector3 Velocity, float Age, float Life, Color Color);
}
