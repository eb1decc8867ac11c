/*
 * Assembles a 44-byte RIFF header and the samples in memory, then puts the file on disk in one
 * call.
 */
namespace Stackfire.Tools.SoundGen;

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
internal static class Wav
{
    public static void Write(string path, double[] samples, int rate = Dsp.Rate)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            int dataBytes = samples.Length * 2;
            writer.Write("RIFF"u8);
            // Counts the bytes after this field: 36 of header plus the data, so 100 samples give
            // 236.
            writer.Write(36 + dataBytes);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(rate);
            // Bytes per second, at two bytes per mono sample.
            writer.Write(rate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            // Clamping before the cast prevents overflow: 1.5 becomes 32767 and -1 becomes -32767.
            foreach (double sample in samples)
                writer.Write((short)Math.Round(Math.Clamp(sample, -1, 1) * short.MaxValue));
        }
        File.WriteAllBytes(path, stream.ToArray());
    }
}
