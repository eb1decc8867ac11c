/*
 * Plays short clips on a VideoPlayer with a 0.1 s test clock and checks when EndReached fires,
 * what looping changes and which colour is shown. Playback follows the runtime's real time, so the
 * game's time scale must not affect it. Most tests get their player from the Player helper, which
 * sets a two-colour clip and steps one frame before Play is called.
 */
using Stackfire.Engine.Logging;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Video;

namespace Stackfire.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock(0.1f));

    public void Dispose() => _runtime.Dispose();

    private VideoPlayer Player(float duration, bool loop = false)
    {
        var player = new SceneObject("Splash").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip { Name = "splash", Duration = duration, Colors = [Color.Black, Color.White] };
        player.IsLooping = loop;
        _runtime.Step();
        return player;
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(2f, 0f)] // real time: a stopped game clock does not hold the splash
    [InlineData(0.5f, 1f / 3f)]
    public void EndReached_AfterTheClipDurationInRealTime_OnceAndStopsPlaying(float duration, float timeScale)
    {
        var player = Player(duration);
        _runtime.Time.TimeScale = timeScale;
        var ends = new List<double>();
        player.EndReached += p => ends.Add(_runtime.Clock.RealTime);

        player.Play();
        var start = _runtime.Clock.RealTime;
        _runtime.RunFor(duration + 1.0);

        Assert.Single(ends);
        // The end is noticed on a frame, so it may come up to one 0.1 s step late; a 0.5 s clip
        // ends between 0.5 and 0.6 s. The 1e-4 allows for rounding.
        Assert.InRange(ends[0] - start, duration - 1e-4, duration + 0.1 + 1e-4);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsShowing);
        Assert.Equal(1f, player.Progress);
    }

    [Fact]
    public void Looping_RaisesAtEveryEndAndKeepsPlaying()
    {
        var player = Player(1f, loop: true);
        var ends = 0;
        player.EndReached += _ => ends++;

        player.Play();
        // Runs just past the third end, at 3 s, and well short of the fourth.
        _runtime.RunFor(3.05);

        Assert.Equal(3, ends);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void CurrentColor_MovesThroughTheClipColours()
    {
        var player = Player(2f);
        player.Play();
        Assert.Equal(Color.Black, player.CurrentColor);

        _runtime.RunFor(1.0);

        // One second into a two-second clip is halfway from black to white.
        Assert.Equal(0.5f, player.CurrentColor.R, 3);
        Assert.Contains(player, _runtime.Drawables.Videos);
    }

    [Fact]
    public void Play_WithoutClip_WarnsAndDoesNotPlay()
    {
        using var log = Log.Capture();
        // Built without the helper, which would give it a clip.
        var player = new SceneObject("Splash").AddComponent<VideoPlayer>();

        player.Play();

        Assert.False(player.IsPlaying);
        Assert.Single(log.Texts(LogLevel.Warning));
    }
}
