/*
 * Tests how a particle emitter emits, ages, draws random numbers and enters or leaves the draw
 * list. Tests of playback step the runtime, whose clock advances 0.1 s per frame unless a test
 * changes it. The others turn PlayOnEnable off and call Emit or Simulate directly, so that no
 * automatic burst mixes with the particles they count.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly TestClock _clock = new(0.1f);
    private readonly Runtime _runtime;

    public ParticleEmitterTests() => _runtime = new Runtime(_clock);

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The settings are assigned after the component is added, yet still apply to its automatic
    /// play, because that starts in the next step and not on being added.
    /// </summary>
    private ParticleEmitter Emitter(int burst, float rate = 0f, float duration = 1f, float lifetime = 1f, bool playOnEnable = true)
    {
        var e = new SceneObject("Effect").AddComponent<ParticleEmitter>();
        e.Burst = burst;
        e.Rate = rate;
        e.Duration = duration;
        e.Lifetime = lifetime;
        e.PlayOnEnable = playOnEnable;
        return e;
    }

    [Fact]
    public void Burst_OnAFreshEmitter_MakesRoomForItInOneGo()
    {
        var e = Emitter(burst: 40, playOnEnable: false);
        // Emitting one particle and clearing it puts first-use costs before the measurement and
        // leaves the emitter empty.
        e.Emit(1);
        e.Clear();
        // Room for 40 particles plus 64 bytes of array overhead. Growing through several arrays
        // would go over this limit, while the lower bound of 1 shows that the buffer did have to
        // grow.
        var oneArray = System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>() * 40 + 64;

        var before = GC.GetAllocatedBytesForCurrentThread();
        e.Emit(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(40, e.ParticleCount);
        Assert.InRange(allocated, 1, oneArray);
    }

    [Fact]
    public void Burst_PlayOnEnable_EmitsOnceAndAllDieAfterTheirLifetime()
    {
        var e = Emitter(burst: 12, lifetime: 0.5f);
        Assert.Equal(0, e.ParticleCount);

        _runtime.Step();
        Assert.Equal(12, e.ParticleCount);
        Assert.Contains(e, _runtime.Drawables.Emitters);

        // Particles do not age in the frame that emits them: four more frames bring them to 0.4 s,
        // and the fifth reaches their lifetime of 0.5 s.
        _runtime.StepFrames(4);
        Assert.Equal(12, e.ParticleCount);
        _runtime.Step();
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(12, e.TotalEmitted);
        Assert.False(e.IsAlive);
    }

    // 5 per second for 1 s after a burst of 3: 3 + 5 over the emission time; endless emission keeps going.
    [Theory]
    [InlineData(3, 5f, 1f, 8)]
    [InlineData(0, 20f, 0.5f, 10)]
    [InlineData(0, 10f, 0f, 20)]
    public void Rate_OverTwoSeconds_EmitsRateTimesDuration(int burst, float rate, float duration, int expected)
    {
        var e = Emitter(burst, rate, duration, lifetime: 10f);

        _runtime.RunFor(2.0);

        // One particle fewer is accepted, since sums of 0.1 s frames are not exact in floating
        // point and the last particle may fall just past the end.
        Assert.InRange(e.TotalEmitted, expected - 1, expected);
    }

    [Fact]
    public void BurstInterval_Fireworks_RepeatTheBurstWhilePlaying()
    {
        // An eighth of a second is exact in binary, so the frame times add up without rounding and
        // each burst falls in a known frame.
        _clock.FrameLength = 0.125f;
        var e = Emitter(burst: 6, duration: 0f, lifetime: 0.25f);
        e.BurstInterval = 0.5f;

        _runtime.RunFor(1.75); // plays in the first frame (0.125 s), then bursts again at 0.625, 1.125 and 1.625 s

        // Four bursts of 6 make 24.
        Assert.Equal(24, e.TotalEmitted);
        e.Stop();
        // One second outlasts the 0.25 s lifetime, so after Stop the last particles die and the
        // emitter is no longer alive.
        _runtime.RunFor(1.0);
        Assert.Equal(24, e.TotalEmitted);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Emit_Radius_StartsParticlesWithinIt()
    {
        var e = Emitter(burst: 0, playOnEnable: false);
        e.Radius = 2f;
        e.Transform.Position = new Vector3(10f, 0f, 0f);

        e.Emit(100);

        foreach (var p in e.Particles)
            Assert.InRange(Vector3.Distance(p.Position, e.Transform.Position), 0f, 2f + 1e-4f);
        // Without this check, an emitter that started all its particles at the centre would pass.
        Assert.Contains(e.Particles.ToArray(), p => Vector3.Distance(p.Position, e.Transform.Position) > 0.5f);
    }

    [Fact]
    public void Emit_BeyondMaxParticles_IsDropped()
    {
        var e = Emitter(burst: 0, playOnEnable: false);
        e.MaxParticles = 5;

        e.Emit(8);

        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void Simulate_GravitySizeAndColours_AppliedPerParticle()
    {
        var e = Emitter(burst: 0, playOnEnable: false, lifetime: 2f);
        e.Speed = 0f;
        e.Gravity = 10f;
        e.StartSize = 1f;
        e.EndSize = 0f;
        e.Colors = [Color.Red];
        e.Transform.Position = new Vector3(0f, 5f, 0f);
        e.Emit(1);

        e.Simulate(1f);

        var p = e.Particles[0];
        Assert.Equal(-10f, p.Velocity.Y, 3);
        Assert.Equal(-5f, p.Position.Y, 3); // 5 − 10 after one coarse step
        // One second is half of the two-second lifetime, so the size is halfway from 1 to 0.
        Assert.Equal(0.5f, p.Size, 3);
        Assert.Equal(Color.Red, p.Color);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(180f)]
    public void Emit_Spread_KeepsDirectionsInsideTheCone(float spread)
    {
        var e = Emitter(burst: 0, playOnEnable: false);
        e.Spread = spread;
        e.Speed = 1f;
        e.Emit(200);

        // Spread is the angle from the up axis, so the smallest allowed cosine is 1 at 0 degrees
        // (straight up), about 0.866 at 30, and -1 at 180, where every direction passes. The small
        // margin absorbs rounding.
        var minCos = MathF.Cos(spread * MathF.PI / 180f) - 1e-4f;
        foreach (var p in e.Particles)
        {
            Assert.Equal(1f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= minCos);
        }
    }

    [Fact]
    public void Disable_ClearsParticlesAndLeavesTheDrawList_RespawnPlaysAgain()
    {
        var e = Emitter(burst: 4);
        _runtime.Step();

        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.DoesNotContain(e, _runtime.Drawables.Emitters);

        e.SceneObject.SetActive(true);
        // Reactivation plays the burst again only in the next step, whereas deactivation above
        // cleared the particles at once.
        _runtime.Step();
        Assert.Equal(4, e.ParticleCount);
    }

    [Fact]
    public void Emit_DrawsFromTheVisualStream_TheGamesRandomNumbersStayAsTheyWere()
    {
        _runtime.Random.Reseed(5);
        _runtime.VisualRandom.Reseed(9);
        var game = _runtime.Random.State;
        var visual = _runtime.VisualRandom.State;
        var e = Emitter(burst: 0, playOnEnable: false);
        // Two colours and a radius give the emission more than a direction to choose, so those
        // choices are held to the visual stream as well.
        e.Colors.Add(Color.White);
        e.Colors.Add(new Color(1f, 0f, 0f));
        e.Radius = 0.5f;
        e.Emit(50);

        Assert.Equal(50, e.ParticleCount);
        Assert.Equal(game, _runtime.Random.State);
        Assert.NotEqual(visual, _runtime.VisualRandom.State);
    }

    [Fact]
    public void Emit_SameVisualSeed_SameParticles()
    {
        Vector3[] Run()
        {
            // Reseeding inside Run gives both emitters the same starting state; without it the
            // second would carry on where the first left the stream.
            _runtime.VisualRandom.Reseed(3);
            var e = Emitter(burst: 0, playOnEnable: false);
            e.Spread = 180f;
            e.Emit(8);
            return [.. e.Particles.ToArray().Select(p => p.Velocity)];
        }
        Assert.Equal(Run(), Run());
    }
}
