using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Stackfire.Engine.Audio;

namespace Stackfire.Engine.Tests.Assets;

/// <summary>
/// The sounds and pictures under assets/Resources are written by tools/SoundGen and tools/IconGen and committed;
/// these checks catch a regeneration that wrote a broken, silent, clipped or missing file.
/// </summary>
public sealed class GeneratedAssetsTests
{
    private static readonly string s_resources = Path.Combine(FindRepositoryRoot(), "assets", "Resources");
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
        var wav = Wav.Read(Path.Combine(s_sounds, name + ".wav"));

        Assert.InRange(wav.Seconds, 0.02, maxSeconds);
    }

    [Fact]
    public void Sound_EveryWavFile_IsMono16BitPcmNormalisedAndFadedAtBothEnds()
    {
        var files = Directory.GetFiles(s_sounds, "*.wav");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var wav = Wav.Read(file);
            string name = Path.GetFileName(file);

            Assert.True(wav.Format == 1 && wav.Channels == 1 && wav.Rate == 44100 && wav.Bits == 16,
                $"{name}: format {wav.Format}, {wav.Channels} channels, {wav.Rate} Hz, {wav.Bits} bits");
            Assert.InRange(wav.Seconds, 0.02, 5.0);
            double peakDb = 20 * System.Math.Log10(wav.Peak);
            Assert.True(peakDb is > -3 and < -0.5, $"{name}: peak {peakDb:0.00} dBFS");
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

            Assert.Equal((1, 44100, wav.Samples.Length), (clip.Channels, clip.SampleRate, clip.FrameCount));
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
        var png = PngHeader.Read(Path.Combine(s_icons, name + ".png"));

        Assert.Equal((width, height), (png.Width, png.Height));
    }

    [Fact]
    public void Icon_EveryPngFile_HasValidChunksAndCompleteImageData()
    {
        var files = Directory.GetFiles(s_icons, "*.png");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var png = PngHeader.Read(file);
            string name = Path.GetFileName(file);

            Assert.True(png.BitDepth == 8 && png.ColourType == 6, $"{name}: bit depth {png.BitDepth}, colour type {png.ColourType}");
            Assert.Equal(png.Height * (1 + 4L * png.Width), png.ImageBytes);
        }
    }

    [Fact]
    public void PngHeader_CorruptedChunk_IsRejected()
    {
        var bytes = File.ReadAllBytes(Path.Combine(s_icons, "Close.png"));
        bytes[20] ^= 0x01;  // inside the IHDR width
        string copy = Path.Combine(Path.GetTempPath(), $"stackfire-png-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(copy, bytes);
        try
        {
            Assert.Throws<InvalidDataException>(() => PngHeader.Read(copy));
        }
        finally
        {
            File.Delete(copy);
        }
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Stackfire.slnx not found above " + AppContext.BaseDirectory);
    }

    private sealed record Wav(int Format, int Channels, int Rate, int Bits, double[] Samples)
    {
        public double Seconds => (double)Samples.Length / Rate;

        public double Peak => Samples.Max(System.Math.Abs);

        public static Wav Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
                throw new InvalidDataException($"{path}: not a RIFF/WAVE file");
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != bytes.Length - 8)
                throw new InvalidDataException($"{path}: RIFF size does not match the file length");

            int format = 0, channels = 0, rate = 0, bits = 0;
            double[]? samples = null;
            for (int at = 12; at + 8 <= bytes.Length;)
            {
                string id = Encoding.ASCII.GetString(bytes, at, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
                if (size < 0 || at + 8 + size > bytes.Length)
                    throw new InvalidDataException($"{path}: chunk '{id}' runs past the end of the file");
                var body = bytes.AsSpan(at + 8, size);
                if (id == "fmt ")
                {
                    format = BinaryPrimitives.ReadInt16LittleEndian(body);
                    channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                }
                else if (id == "data")
                {
                    if (bits != 16 || size % 2 != 0)
                        throw new InvalidDataException($"{path}: data chunk before fmt, or not 16-bit samples");
                    samples = new double[size / 2];
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768.0;
                }
                at += 8 + size + (size & 1);
            }
            if (samples is null || samples.Length == 0)
                throw new InvalidDataException($"{path}: no samples");
            return new Wav(format, channels, rate, bits, samples);
        }
    }

    private sealed record PngHeader(int Width, int Height, int BitDepth, int ColourType, long ImageBytes)
    {
        private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

        /// <summary>Reads the header, checks every chunk's CRC, and inflates the image data to count its bytes.</summary>
        public static PngHeader Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            if (!bytes.AsSpan().StartsWith(s_signature))
                throw new InvalidDataException($"{path}: no PNG signature");

            int width = 0, height = 0, depth = 0, colourType = 0;
            using var imageData = new MemoryStream();
            bool ended = false;
            for (int at = 8; at < bytes.Length && !ended;)
            {
                if (at + 12 > bytes.Length)
                    throw new InvalidDataException($"{path}: truncated chunk at {at}");
                int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
                if (length < 0 || at + 12 + length > bytes.Length)
                    throw new InvalidDataException($"{path}: chunk at {at} runs past the end of the file");
                string type = Encoding.ASCII.GetString(bytes, at + 4, 4);
                var data = bytes.AsSpan(at + 8, length);
                uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at + 8 + length));
                if (Crc(bytes.AsSpan(at + 4, 4 + length)) != stored)
                    throw new InvalidDataException($"{path}: bad CRC in chunk '{type}'");
                if (at == 8 && (type != "IHDR" || length != 13))
                    throw new InvalidDataException($"{path}: the first chunk is not a 13-byte IHDR");
                switch (type)
                {
                    case "IHDR":
                        width = BinaryPrimitives.ReadInt32BigEndian(data);
                        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                        depth = data[8];
                        colourType = data[9];
                        break;
                    case "IDAT":
                        imageData.Write(data);
                        break;
                    case "IEND":
                        ended = true;
                        break;
                }
                at += 12 + length;
            }
            if (!ended)
                throw new InvalidDataException($"{path}: no IEND chunk");
            if (width <= 0 || height <= 0)
                throw new InvalidDataException($"{path}: size {width}x{height}");

            imageData.Position = 0;
            using var inflater = new ZLibStream(imageData, CompressionMode.Decompress);
            long inflated = 0;
            var buffer = new byte[81920];
            for (int read; (read = inflater.Read(buffer)) > 0;)
                inflated += read;
            return new PngHeader(width, height, depth, colourType, inflated);
        }

        private static uint Crc(ReadOnlySpan<byte> data)
        {
            uint crc = 0xFFFFFFFFu;
            foreach (byte b in data)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++)
                    crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
            return crc ^ 0xFFFFFFFFu;
        }
    }
}
