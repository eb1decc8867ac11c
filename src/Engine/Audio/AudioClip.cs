using System.Buffers.Binary;

namespace Stackfire.Engine.Audio;

/// <summary>A sound as PCM samples: interleaved floats from −1 to 1, <see cref="Channels"/> per frame, <see cref="SampleRate"/> frames per second.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip '{name}' needs 1 to 8 channels");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}' needs a positive sample rate");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames", nameof(samples));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, −1 to 1.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>
    /// The clip of the .wav file at the resource path <paramref name="path"/> ("Sounds/Hit"), or null when there is none.
    /// Content fields of this type name such a path; the loaded clip is cached by the resources.
    /// </summary>
    public static AudioClip? LoadResource(string path) =>
        Content.Resources.LoadBytes(path) is { } bytes ? FromWav(path[(path.LastIndexOf('/') + 1)..], bytes) : null;

    /// <summary>A clip of silence, for tests and placeholders.</summary>
    public static AudioClip Silent(string name, float seconds, int sampleRate = 44100, int channels = 1) =>
        new(name, new float[System.Math.Max(0, (int)MathF.Round(seconds * sampleRate)) * channels], channels, sampleRate);

    /// <summary>The samples as signed 16-bit integers, for output devices that take those.</summary>
    public short[] ToPcm16()
    {
        var result = new short[Samples.Length];
        for (var i = 0; i < Samples.Length; i++)
            result[i] = (short)MathF.Round(System.Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return result;
    }

    /// <summary>
    /// Reads a RIFF/WAVE file: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float, plain or extensible.
    /// A malformed file throws <see cref="InvalidDataException"/> naming the clip and the fault.
    /// </summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"audio clip '{name}' is not a RIFF/WAVE file");
        int format = 0, channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        var data = ReadOnlySpan<byte>.Empty;
        var haveData = false;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            var body = bytes[(at + 8)..];
            // A data chunk that claims more than the file holds is read as far as it goes.
            var length = (int)System.Math.Min(size, body.Length);
            body = body[..length];
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    throw new InvalidDataException($"audio clip '{name}' has a format chunk of {body.Length} bytes");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            at += 8 + length + (length & 1);
        }
        if (channels == 0)
            throw new InvalidDataException($"audio clip '{name}' has no format chunk");
        if (!haveData)
            throw new InvalidDataException($"audio clip '{name}' has no data chunk");
        if (sampleRate <= 0 || channels > 8)
            throw new InvalidDataException($"audio clip '{name}' has {channels} channels at {sampleRate} Hz");
        var bytesPerSample = bits / 8;
        var supported = format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32;
        if (!supported || blockAlign != bytesPerSample * channels)
            throw new InvalidDataException($"audio clip '{name}' has format {format} with {bits} bits and block size {blockAlign}; expected PCM of 8, 16, 24 or 32 bits or 32-bit float");

        var frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, sampleRate);
    }
}
