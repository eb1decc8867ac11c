/*
 * Records a short physics and touch run, replays it in a second runtime, and checks that both
 * produce the same state digests and finger events. Record drives a runtime from a test clock and
 * passes the recording through the file format; Replay hands the decoded recording to a
 * RecordingPlayer, which acts as both clock and input. Both loops must build the scene, seed the
 * generator and draw random numbers in the same order, or the digests part. The failing cases
 * break that match on purpose and check which frame and which part are named.
 */
using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.Replays;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tracing;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Replays;

public sealed class RecordingPlayerTests
{
    private const int Frames = 90;

    [Fact]
    public void Replay_OfARecordedRunWithUnevenFrames_StepsTheSameStatesAndFingers()
    {
        var (recording, recorded) = Record(seed: 4, uneven: true);

        var (replayed, player, fingers) = Replay(recording, seed: 4);

        Assert.Equal(recorded.Digests, replayed);
        Assert.Equal(recorded.Fingers, fingers);
        Assert.True(player.IsFinished);
        // One hash is compared per recorded frame, so a player that stopped early would pass the
        // null check below but fail here.
        Assert.Equal(Frames, player.HashesCompared);
        Assert.Null(player.FirstDifference);
    }

    [Fact]
    public void Replay_IntoARunThatGoesAnotherWay_NamesTheFirstFrameThatDiffers()
    {
        var (recording, _) = Record(seed: 4, uneven: false);

        var (_, player, _) = Replay(recording, seed: 4, nudgeAtFrame: 40);

        var difference = Assert.NotNull(player.FirstDifference);
        // The nudge happens before step 40, so frames 1 to 39 still match and 40 is the first to
        // differ.
        Assert.Equal(40, difference.Recorded.Frame);
        Assert.Contains("bodies", difference.Recorded.DifferingParts(difference.Replayed), StringComparison.Ordinal);
        // Comparison goes on to the last frame after a difference is found.
        Assert.Equal(Frames, player.HashesCompared);
    }

    [Fact]
    public void Replay_WithAnotherSeed_DiffersFromTheFirstFrame()
    {
        var (recording, _) = Record(seed: 4, uneven: false);

        var (_, player, _) = Replay(recording, seed: 5);

        var difference = Assert.NotNull(player.FirstDifference);
        // Both loops draw a number at i = 0, before the first step, so another seed already shows
        // in frame 1.
        Assert.Equal(1, difference.Recorded.Frame);
        Assert.StartsWith("random", difference.Recorded.DifferingParts(difference.Replayed), StringComparison.Ordinal);
    }

    private sealed record Run(List<StateDigest> Digests, List<string> Fingers);

    private static (Recording, Run) Record(int seed, bool uneven)
    {
        var clock = new TestClock();
        using var runtime = new Runtime(clock);
        runtime.Random.Reseed(seed);
        var scene = Scene();
        var finger = new SyntheticTouchSource();
        runtime.Input.AddSource(finger);
        var fingers = Watch(runtime);
        using var recorder = new InputRecorder(runtime, new RecordingStart(() => "b", () => new byte[32], seed, uneven ? 0f : clock.FrameLength, []));
        var digests = new List<StateDigest>();
        for (var i = 0; i < Frames; i++)
        {
            // Frame lengths cycle through seven values, from 0.01 at i = 0 to 0.028 at i = 6, so a
            // replay that assumed a fixed step would drift.
            if (uneven)
                clock.NextFrameLength = 0.01f + i % 7 * 0.003f;
            // The press at i = 10 is followed by 39 moves of (2, -1), which take the finger from
            // (50, 60) to (128, 21) before the release at i = 50.
            if (i == 10)
                finger.Press(3, new Vector2(50, 60));
            else if (i is > 10 and < 50)
                finger.MoveBy(3, new Vector2(2, -1));
            else if (i == 50)
                finger.Release(3);
            // The game draws numbers as it goes: the generator's state is part of what must replay.
            if (i % 9 == 0)
                scene.Velocity += new Vector3(runtime.Random.Range(-1f, 1f), 0, 0);
            runtime.Step();
            // The digest is taken after the step and given to the recorder, so each recorded hash
            // describes the end of its frame.
            var digest = runtime.State.Digest();
            digests.Add(digest);
            recorder.AfterFrame(digest);
        }
        // Encoding and decoding here makes the replay tests cover the file format as well as the
        // recorder.
        return (RecordingFile.Decode(RecordingFile.Encode(recorder.Snapshot("done"))), new Run(digests, fingers));
    }

    private static (List<StateDigest>, RecordingPlayer, List<string>) Replay(Recording recording, int seed, int nudgeAtFrame = -1)
    {
        var player = new RecordingPlayer(recording);
        using var runtime = new Runtime(player);
        runtime.Random.Reseed(seed);
        var scene = Scene();
        // The player already supplies the frame times as the clock; this also makes it the source
        // of the touches, so no synthetic finger is added.
        runtime.Input.Playback = player;
        var fingers = Watch(runtime);
        var digests = new List<StateDigest>();
        for (var i = 0; !player.IsFinished; i++)
        {
            // Must stay the same as the draw in Record: a missing or extra call would shift the
            // random sequence for the frames after it.
            if (i % 9 == 0)
                scene.Velocity += new Vector3(runtime.Random.Range(-1f, 1f), 0, 0);
            // i counts from 0 and frames from 1, so nudgeAtFrame 40 acts at i = 39. The default of
            // -1 never matches, because i + 1 is at least 1.
            if (i + 1 == nudgeAtFrame)
                scene.Velocity += new Vector3(0, 0.5f, 0);
            runtime.Step();
            player.AfterFrame(runtime);
            digests.Add(runtime.State.Digest());
        }
        return (digests, player, fingers);
    }

    /// <summary>A ground and a block pushed about; the block is returned.</summary>
    private static Engine.Physics.Rigidbody Scene()
    {
        Ground();
        return Block(new Vector3(0, 0.25f, 0));
    }

    private static List<string> Watch(Runtime runtime)
    {
        var seen = new List<string>();
        // The frame number is part of the text, so an event that arrives one frame late fails the
        // comparison too.
        runtime.Input.Touch.FingerUpdate += f => seen.Add($"{runtime.Time.FrameCount}: {f.Index} {f.ScreenPosition} {f.IsDown} {f.IsUp}");
        return seen;
    }
}
