namespace Stackfire.Desktop.Tests.Audio;

/// <summary>
/// A recording of 16-bit little-endian stereo at 44,100 Hz (what parec writes), seen as levels: the peak of each
/// 10 ms window in dBFS (0 dBFS is full scale; digital silence is −∞, kept as −200).
/// </summary>
internal sealed class SinkRecording
{
    public const int Rate = 44100;
    private const int Window = Rate / 100;
    private const double Silence = -200;

    private readonly double[] _peaks;

    private SinkRecording(double[] peaks) => _peaks = peaks;

    public static SinkRecording Load(string rawFile)
    {
        var bytes = File.ReadAllBytes(rawFile);
        var frames = bytes.Length / 4;
        var peaks = new double[frames / Window];
        for (var w = 0; w < peaks.Length; w++)
        {
            var peak = 0;
            for (var f = w * Window; f < (w + 1) * Window; f++)
            {
                var left = Math.Abs((int)BitConverter.ToInt16(bytes, f * 4));
                var right = Math.Abs((int)BitConverter.ToInt16(bytes, f * 4 + 2));
                peak = Math.Max(peak, Math.Max(left, right));
            }
            peaks[w] = Dbfs(peak);
        }
        return new SinkRecording(peaks);
    }

    public double Seconds => _peaks.Length / 100.0;

    public double PeakDbfs => _peaks.Length == 0 ? Silence : _peaks.Max();

    /// <summary>The part from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public SinkRecording Between(double from, double to)
    {
        var a = (int)Math.Clamp(from * 100, 0, _peaks.Length);
        var b = (int)Math.Clamp(to * 100, a, _peaks.Length);
        return new SinkRecording(_peaks[a..b]);
    }

    /// <summary>
    /// The peak level of each sound in the recording: a stretch of windows louder than −60 dBFS, ended by 30 ms
    /// quieter than that (the game's clips are short: a shot, a hit, a gate).
    /// </summary>
    public List<double> Clips()
    {
        var clips = new List<double>();
        double? current = null;
        var quiet = 0;
        foreach (var p in _peaks)
        {
            if (p > -60)
            {
                current = Math.Max(current ?? Silence, p);
                quiet = 0;
            }
            else if (current is { } peak && ++quiet >= 3)
            {
                clips.Add(peak);
                current = null;
            }
        }
        if (current is { } last)
            clips.Add(last);
        return clips;
    }

    private static double Dbfs(int peak) => peak == 0 ? Silence : 20 * Math.Log10(peak / 32768.0);
}
