/*
 * Plays a one-second silent clip through AudioSource on a test clock and checks when playback
 * ends, then checks how AudioClip.FromWav reads or refuses WAV bytes. The playback tests build a
 * source with the Source helper, start it, run the runtime for a set time and look at IsPlaying
 * just before and just after the expected end. The parsing tests build their files in memory with
 * the Wav helper. Scene objects are made without being handed a runtime, yet their sources turn up
 * in the audio system of the runtime held here.
 */
using System.Buffers.Binary;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// The clock moves 0.05 s a frame, so the checks 0.05 s either side of an expected end are one
    /// frame away from it.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock(0.05f));
    private readonly AudioClip _oneSecond = AudioClip.Silent("beep", 1f, sampleRate: 8000);

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// PlayOnCreate is switched off and the clip set after the component is added, so playback
    /// waits for the test's own call to Play.
    /// </summary>
    private AudioSource Source(float pitch = 1f, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnCreate = false;
        source.Clip = _oneSecond;
        source.Pitch = pitch;
        source.Loop = loop;
        return source;
    }

    // A 1 s clip: playing just before its length / pitch has passed, stopped just after.
    [Theory]
    [InlineData(1f, 0.95, 1.05)]
    [InlineData(2f, 0.45, 0.55)]
    [InlineData(0.5f, 1.95, 2.05)]
    public void SilentBackend_Playing_StopsAfterLengthOverPitch(float pitch, double stillPlaying, double stopped)
    {
        var source = Source(pitch);
        source.Play();
        Assert.True(source.IsPlaying);

        _runtime.RunFor(stillPlaying);
        Assert.True(source.IsPlaying);
        // Runs just the difference, since the clock has already moved: at pitch 2, 0.45 s and then
        // 0.1 s, around an end at 0.5 s.
        _runtime.RunFor(stopped - stillPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SilentBackend_Looped_NeverStopsUntilStopped()
    {
        var source = Source(loop: true);
        source.Play();

        // Ten lengths of the clip, so a source that ignored Loop would have stopped long before.
        _runtime.RunFor(10.0);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SilentBackend_RealTime_IsNotSlowedByTheTimeScale()
    {
        // Scaled time stands still at 0, so a source that followed it would still be playing after
        // 1.05 s.
        _runtime.Time.TimeScale = 0f;
        var source = Source();
        source.Play();

        _runtime.RunFor(1.05);

        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SilentBackend_PlayedAgain_StartsTheClipFromItsBeginning(bool stoppedBefore)
    {
        var source = Source(pitch: 2f, loop: true);
        source.Play();
        // 0.4 s at pitch 2 uses up 0.8 s of the clip. If that position were kept, the second Play
        // would end after 0.2 s instead of a full second.
        _runtime.RunFor(0.4);
        // In the false case Play is called on a source that is still playing, and it must start
        // over all the same.
        if (stoppedBefore)
            source.Stop();

        source.Loop = false;
        source.Pitch = 1f;
        source.Play();

        _runtime.RunFor(0.95);
        Assert.True(source.IsPlaying);
        _runtime.RunFor(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SilentBackend_PitchChangedHalfway_RemainderPlaysAtTheNewPitch()
    {
        var source = Source();
        source.Play();
        _runtime.RunFor(0.5);

        source.Pitch = 2f; // 0.5 s of clip left, at double speed: 0.25 s
        _runtime.RunFor(0.2);
        Assert.True(source.IsPlaying);
        // 0.3 s after the change. At the old pitch 0.5 s would have been left, so stopping by now
        // shows the new pitch took hold.
        _runtime.RunFor(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Source_PlayOnCreateWithClip_StartsByItself_DisableStopsIt()
    {
        var o = new SceneObject("Speaker");
        // The object is inactive while the source is added, so the clip is in place before
        // activation. PlayOnCreate keeps its default, which this test relies on.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = _oneSecond;
        Assert.False(source.IsPlaying);

        o.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Contains(source, _runtime.Audio.Sources);

        // Deactivating must also take the source off the audio system's list, not just silence it.
        o.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, _runtime.Audio.Sources);
    }

    [Fact]
    public void Source_AddedAtRunTimeWithoutClip_DoesNotPlayByItself()
    {
        var source = new SceneObject("Manager").AddComponent<AudioSource>();
        source.PlayOnCreate = false;
        source.Clip = _oneSecond;

        // One frame gives a delayed start the chance to happen before the check.
        _runtime.Step();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, _runtime.Audio.PlayingCount);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void MasterVolume_Set_ClampedAndPassedToTheBackend(float set, float expected)
    {
        // The cast also checks that this runtime was given the silent backend.
        var backend = (SilentAudioBackend)_runtime.Audio.Backend;

        _runtime.Audio.MasterVolume = set;

        Assert.Equal(expected, _runtime.Audio.MasterVolume);
        // The backend must get the clamped value, not the one that was set: 3 arrives as 1 and -1
        // as 0.
        Assert.Equal(expected, backend.MasterVolume);
    }

    /// <summary>
    /// Builds a WAV file in memory. No pad byte follows the data, so the three-byte 8-bit case ends
    /// on an odd offset.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool oddChunkFirst = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // A placeholder for the RIFF size, which is filled in at the end when the length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (oddChunkFirst)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        // The fmt body is 2 + 2 + 4 + 4 + 2 + 2 = 16 bytes.
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void FromWav_Pcm16Stereo_ReadsSamplesAndLength()
    {
        var data = new byte[8000 * 2 * 2]; // 1 s of 16-bit stereo at 8 kHz
        // The first frame is left -32768 and right 16384, which must come out side by side as -1
        // and 0.5. The length counts frames, not samples: 32000 bytes / 4 = 8000 frames, 1 s.
        BinaryPrimitives.WriteInt16LittleEndian(data, short.MinValue);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), 16384);

        var clip = AudioClip.FromWav("shot", Wav(1, 2, 8000, 16, data, oddChunkFirst: true));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(-1f, clip.Samples[0]);
        Assert.Equal(0.5f, clip.Samples[1]);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives 127/128. 24-bit ones are
    /// signed with the low byte first: 00 00 80 is -8388608, or -1. Format 3 holds floats as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData((ushort)1, (ushort)8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData((ushort)1, (ushort)24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 8388607f / 8388608f })]
    [InlineData((ushort)3, (ushort)32, new byte[] { 0, 0, 0, 0x3F }, new[] { 0.5f })]
    public void FromWav_OtherSampleFormats_ConvertToFloats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromWav("x", Wav(format, 1, 100, bits, data));

        Assert.Equal(expected, clip.Samples);
    }

    /// <summary>
    /// The second text has the RIFF and WAVE marks but no fmt chunk, so it gets past a check of the
    /// marks alone.
    /// </summary>
    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0")]
    public void FromWav_Malformed_ThrowsNamingTheClip(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("jump", System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Contains("'jump'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FromWav_UnsupportedBits_ThrowsSayingWhatIsExpected()
    {
        // The file is well formed apart from its 12-bit depth, so the depth is what gets refused.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("odd", Wav(1, 1, 100, 12, new byte[4])));
        Assert.Contains("expected PCM", e.Message, StringComparison.Ordinal);
    }
}
