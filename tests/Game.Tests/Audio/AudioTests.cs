/*
 * Tests sound playback and the timed return of pooled effects inside a loaded game world. The
 * sound tests place an object at a known distance from the audio manager, call PlayAudio and read
 * the result from the manager's source list: which sources play, how loud and at what pitch.
 * Positions in that list matter, because a free source is looked for from the front. Calls with no
 * run of the runtime between them fall in the same frame.
 */
using System.Numerics;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly AudioClip _clip = AudioClip.Silent("beep", 0.1f);

    /// <summary>
    /// xUnit builds a new instance for each test, so the source pool and the random state start
    /// from a freshly loaded scene.
    /// </summary>
    public AudioTests() => _world.Load();

    public void Dispose() => _world.Dispose();

    private AudioManager Manager => AudioManager.instance!;

    /// <summary>
    /// The offset is along x alone, so the distance to the manager is the number given.
    /// </summary>
    private SceneObject SourceAt(float distance)
    {
        var o = new SceneObject("sound source");
        o.Transform.Position = Manager.Transform.Position + new Vector3(distance, 0, 0);
        return o;
    }

    /// <summary>
    /// Expected is volume * (1 - distance / range): 15 of 30 leaves half, and 29.9 of 30 leaves
    /// about 0.003, faint but still played.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 0.8f)]
    [InlineData(15f, 1f, 0.5f)]
    [InlineData(29.9f, 1f, 0.1f / 30f)]
    public void PlayAudio_FadesLinearlyWithDistance(float distance, float volume, float expected)
    {
        Manager.AudioRange = 30f;

        Manager.PlayAudio(_clip, SourceAt(distance), volume, false, 0f);

        var source = Manager.sources.Single(s => s.IsPlaying);
        Assert.Equal(expected, source.Volume, 3);
        Assert.Equal(1f, source.Pitch);
    }

    [Fact]
    public void PlayAudio_AtOrBeyondTheRange_PlaysNothing()
    {
        Manager.AudioRange = 25f;

        Manager.PlayAudio(_clip, SourceAt(25f), 1f, false, 0f);

        Assert.DoesNotContain(Manager.sources, s => s.IsPlaying);
    }

    [Fact]
    public void PlayAudio_ClipTheSceneLeftUnset_PlaysNothingAndDrawsNoPitch()
    {
        // A pitch spread of 0.1 would need a random draw; an unchanged state shows the null clip
        // is turned away before it.
        var random = _world.Runtime.Random.State;

        Manager.PlayAudio(null, SourceAt(0f), 1f, false, 0.1f);

        Assert.DoesNotContain(Manager.sources, s => s.IsPlaying);
        Assert.Equal(random, _world.Runtime.Random.State);
    }

    [Fact]
    public void PlayAudio_GrowsThePoolForOverlappingSounds_ThenReusesTheFirstSource()
    {
        var here = SourceAt(0f);
        for (var i = 0; i < 3; i++)
            Manager.PlayAudio(_clip, here, 1f, false, 0.1f);
        Assert.Equal(3, Manager.sources.Count);
        Assert.All(Manager.sources, s => Assert.InRange(s.Pitch, 0.9f, 1.1f));

        // Half a second outlasts the 0.1 s clip even at the lowest pitch, 0.1 / 0.9 or about 0.11
        // s.
        _world.Runtime.RunFor(0.5);
        Assert.DoesNotContain(Manager.sources, s => s.IsPlaying);
        Manager.PlayAudio(_clip, here, 1f, false, 0f);

        Assert.Equal(3, Manager.sources.Count);
        Assert.True(Manager.sources[0].IsPlaying);
    }

    [Fact]
    public void PlayAudio_InLaterFrames_TakesTheFirstSourceThatStopped_AndInOneFrameNeverTakesOneTwice()
    {
        var here = SourceAt(0f);
        var longClip = AudioClip.Silent("long", 1f);
        Manager.PlayAudio(longClip, here, 1f, false, 0f);
        Manager.PlayAudio(_clip, here, 1f, false, 0f);
        Manager.PlayAudio(longClip, here, 1f, false, 0f);
        Assert.Equal(3, Manager.sources.Count);
        _world.Runtime.RunFor(0.5);
        Assert.Equal([true, false, true], Manager.sources.Select(s => s.IsPlaying));

        // Source 1 is the one gap. The first call takes it, and the second, in the same frame, has
        // to add source 3.
        Manager.PlayAudio(_clip, here, 1f, false, 0f);
        Manager.PlayAudio(_clip, here, 1f, false, 0f);

        Assert.Equal(4, Manager.sources.Count);
        Assert.Same(_clip, Manager.sources[1].Clip);
        Assert.Same(_clip, Manager.sources[3].Clip);
        Assert.All(Manager.sources, s => Assert.True(s.IsPlaying));
        // Both short clips are over and the long ones are 0.75 s into their 1 s, so 1 and 3 are
        // free and the lower index wins.
        _world.Runtime.RunFor(0.25);
        Manager.PlayAudio(longClip, here, 1f, false, 0f);
        Assert.Equal(4, Manager.sources.Count);
        Assert.Same(longClip, Manager.sources[1].Clip);
    }

    [Fact]
    public void PlayAudio_WithSoundOff_StartsNothing_AndTheMasterVolumeIsZero()
    {
        _world.Screens.ToggleSetting(false);

        Manager.PlayAudio(_clip, SourceAt(0f), 1f, false, 0f);

        Assert.Single(Manager.sources);
        Assert.False(Manager.sources[0].IsPlaying);
        Assert.Equal(0f, _world.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void AutoDestroyer_ReturnsItsObjectToThePool_LifeTimeAfterEverySpawn()
    {
        var template = Resources.LoadTemplate("Effects/ProjectileHit")!;
        // The runner sizes its pools on the start screen a few copies a frame; once it is done the pool holds still.
        _world.Runtime.RunFor(5);
        var effect = _world.Runtime.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var life = effect.GetComponent<AutoDestroyer>()!.LifeTime;
        // The respawn ending round one starts round two, so the second pass shows that the life
        // timer begins again. The checks fall 0.05 s either side of LifeTime.
        for (var round = 0; round < 2; round++)
        {
            _world.Runtime.RunFor(life - 0.05);
            Assert.True(effect.ActiveSelf);
            _world.Runtime.RunFor(0.1);
            Assert.False(effect.ActiveSelf);

            var again = _world.Runtime.Pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            Assert.Same(effect, again);
        }
    }
}
