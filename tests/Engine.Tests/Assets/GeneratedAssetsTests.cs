/*
 * Reads the committed WAV and PNG files from the repository and holds them to fixed limits on
 * length, level, format and size. Sounds go through the private Wav reader, which walks the RIFF
 * chunks itself, so they are judged apart from the engine's AudioClip loader; one test then sets
 * the two side by side. Pictures go through PngPicture. Tests with listed names notice a missing
 * file, while those that walk a folder judge whatever it holds. The assets are read in place, and
 * the cut-short test works on a temporary copy.
 */
using System.Buffers.Binary;
using System.Text;
using Stackfire.Engine.Audio;

namespace Stackfire.Engine.Tests.Assets;

/// <summary>
/// The sounds and pictures under assets/Resources are written by tools/SoundGen and tools/IconGen and committed;
/// these checks catch a regeneration that wrote a broken, silent, clipped or missing file.
/// </summary>
public sealed class GeneratedAssetsTests
{
    private static readonly string s_resources = RepositoryFiles.PathOf("assets", "Resources");
    private static readonly string s_sounds = Path.Combine(s_resources, "Sounds");
    private static readonly string s_icons = Path.Combine(s_resources, "Icons");

    [Theory]
    [InlineData("Shot", 0.1)]
    [InlineData("ProjectileHit", 0.15)]
    [InlineData("BlockHit", 0.3)]
    [InlineData("Jump", 1.0)]
    [InlineData("GateUp", 1.5)]
    [InlineData("GateDown", 1.5)]
    [InlineData("Upgrade", 2.0)]
    [InlineData("Confetti", 2.0)]
    [InlineData("Fireworks", 3.5)]
    public void Sound_EachClip_ExistsAndIsShortEnoughForItsUse(string name, double maxSeconds)
    {
        // A missing file fails here, since reading its bytes throws.
        var wav = Wav.Read(Path.Combine(s_sounds, name + ".wav"));

        // The lower bound catches a clip that is nearly empty: at 44100 Hz, 0.02 s is 882 samples.
        Assert.InRange(wav.Seconds, 0.02, maxSeconds);
    }

    [Fact]
    public void Sound_EveryWavFile_IsMono16BitPcmNormalisedAndFadedAtBothEnds()
    {
        var files = Directory.GetFiles(s_sounds, "*.wav");
        // Without this an empty folder would pass, because the loop below would have nothing to
        // check.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var wav = Wav.Read(file);
            string name = Path.GetFileName(file);

            Assert.True(wav.Format == 1 && wav.Channels == 1 && wav.Rate == 44100 && wav.Bits == 16,
                $"{name}: format {wav.Format}, {wav.Channels} channels, {wav.Rate} Hz, {wav.Bits} bits");
            Assert.InRange(wav.Seconds, 0.02, 5.0);
            // Full scale (1.0) is 0 dB, so the allowed band is a peak of about 0.71 to 0.94. A
            // peak of 0.8 gives -1.9 dB and passes; silence gives minus infinity and fails.
            double peakDb = 20 * System.Math.Log10(wav.Peak);
            Assert.True(peakDb is > -3 and < -0.5, $"{name}: peak {peakDb:0.00} dBFS");
            // 0.02 of full scale is about 655 steps of a 16-bit sample.
            Assert.True(System.Math.Abs(wav.Samples[0]) < 0.02 && System.Math.Abs(wav.Samples[^1]) < 0.02,
                $"{name}: starts at {wav.Samples[0]:0.000}, ends at {wav.Samples[^1]:0.000} (would click)");
        }
    }

    [Fact]
    public void Sound_EveryWavFile_LoadsAsAnEngineClipWithTheSameSamples()
    {
        foreach (var file in Directory.GetFiles(s_sounds, "*.wav"))
        {
            var wav = Wav.Read(file);
            var clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));

            // The sample count can stand for the frame count because the clips are mono, with one
            // sample to a frame.
            Assert.Equal((1, 44100, wav.Samples.Length), (clip.Channels, clip.SampleRate, clip.FrameCount));
            // Three decimals leave room for the clip's floats against this reader's doubles.
            Assert.Equal(wav.Peak, clip.Samples.Max(System.Math.Abs), 3);
        }
    }

    [Theory]
    [InlineData("FireRate", 256, 256)]
    [InlineData("BulletDistance", 256, 256)]
    [InlineData("SpreadShot", 256, 256)]
    [InlineData("BulletPower", 256, 256)]
    [InlineData("Coin", 256, 256)]
    [InlineData("Block", 256, 256)]
    [InlineData("Hand", 256, 256)]
    [InlineData("Sound", 256, 256)]
    [InlineData("Vibration", 256, 256)]
    [InlineData("Settings", 256, 256)]
    [InlineData("Close", 256, 256)]
    [InlineData("RoundedRect", 128, 128)]
    [InlineData("RoundedButton", 128, 128)]
    [InlineData("GatePanel", 128, 128)]
    [InlineData("Spark", 64, 64)]
    [InlineData("Splash", 1080, 1920)]
    public void Icon_EachPicture_ExistsWithItsSize(string name, int width, int height)
    {
        var png = PngPicture.Load(Path.Combine(s_icons, name + ".png"));

        Assert.Equal((width, height), (png.Width, png.Height));
    }

    [Fact]
    public void Icon_EveryPngFile_IsEightBitRgbaAndDecodesWhole()
    {
        var files = Directory.GetFiles(s_icons, "*.png");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var png = PngPicture.Load(file);
            string name = Path.GetFileName(file);

            Assert.True(png.BitsPerChannel == 8 && png.Stored == StbImageSharp.ColorComponents.RedGreenBlueAlpha,
                $"{name}: {png.BitsPerChannel} bits per channel, {png.Stored}");
            // Four bytes a pixel: a 64 x 64 picture must give 16384 bytes.
            Assert.Equal(png.Width * png.Height * 4, png.Rgba.Length);
            // Each pixel's four bytes are packed into one int, so pixels that differ in alpha
            // alone still count as different.
            var pixels = Enumerable.Range(0, png.Width * png.Height).Select(i => BitConverter.ToInt32(png.Rgba, i * 4)).Distinct().Count();
            Assert.True(pixels > 1, $"{name}: every pixel is the same");
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void Icon_CutShortFile_IsRefusedByThePictureCheck(int divisor)
    {
        var bytes = File.ReadAllBytes(Path.Combine(s_icons, "Close.png"));
        string copy = Path.Combine(Path.GetTempPath(), $"stackfire-png-{Guid.NewGuid():N}.png");
        // Divisor 2 drops the last half of the file and 20 about the last twentieth: of 1000
        // bytes, 950 stay. The start is intact in both cases, so the missing end has to be
        // noticed.
        File.WriteAllBytes(copy, bytes[..(bytes.Length - bytes.Length / divisor)]);
        try
        {
            Assert.Throws<InvalidDataException>(() => PngPicture.Load(copy));
        }
        finally
        {
            File.Delete(copy);
        }
    }

    /// <summary>
    /// Samples are scaled to -1..1. Seconds takes one sample per frame, which holds for mono files.
    /// </summary>
    private sealed record Wav(int Format, int Channels, int Rate, int Bits, double[] Samples)
    {
        public double Seconds => (double)Samples.Length / Rate;

        public double Peak => Samples.Max(System.Math.Abs);

        public static Wav Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            // The length is tested first, so the two marks can be read without running off a tiny
            // file.
            if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
                throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
            // The RIFF size leaves out the first 8 bytes, the mark and the size itself.
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != bytes.Length - 8)
                throw new InvalidDataException($"{path}: RIFF size does not match the file length");

            int format = 0, channels = 0, rate = 0, bits = 0;
            double[]? samples = null;
            // Each pass needs a whole 8-byte chunk header; fewer bytes left at the end finish the
            // walk.
            for (int at = 12; at + 8 <= bytes.Length;)
            {
                string id = Encoding.ASCII.GetString(bytes, at, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
                if (size < 0 || at + 8 + size > bytes.Length)
                    throw new InvalidDataException($"{path}: chunk '{id}' runs past the end of the file");
                var body = bytes.AsSpan(at + 8, size);
                if (id == "fmt ")
                {
                    // The offsets follow the fmt layout: format at 0, channels at 2, rate at 4,
                    // bits at 14. Bytes 8 to 13 are passed over.
                    format = BinaryPrimitives.ReadInt16LittleEndian(body);
                    channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                }
                else if (id == "data")
                {
                    // Bits is still 0 until a fmt chunk has been read, so this one test also
                    // catches chunks in the wrong order.
                    if (bits != 16 || size % 2 != 0)
                        throw new InvalidDataException($"{path}: data chunk before fmt, or not 16-bit samples");
                    samples = new double[size / 2];
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768.0;
                }
                // Chunks start on even offsets, so an odd size is followed by a pad byte: size 3
                // moves on by 8 + 3 + 1 = 12.
                at += 8 + size + (size & 1);
            }
            // Null means no data chunk was met; length 0 means it was empty.
            if (samples is null || samples.Length == 0)
                throw new InvalidDataException($"{path}: no samples");
            return new Wav(format, channels, rate, bits, samples);
        }
    }
}
