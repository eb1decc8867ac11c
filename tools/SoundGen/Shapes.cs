namespace Stackfire.Tools.SoundGen;

/// <summary>Wave shapes (argument: phase in cycles, 0..1) and envelopes (argument: seconds since the note's start).</summary>
internal static class Shapes
{
    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - Math.Floor(phase + 0.5));

    /// <summary>A square with rounded edges: hollow and game-like without the buzz of a hard square.</summary>
    public static double SoftSquare(double phase) => Math.Tanh(2.5 * Sine(phase)) / Math.Tanh(2.5);

    /// <summary>Sum of harmonics with the given amplitudes (first entry is the fundamental).</summary>
    public static Func<double, double> Harmonics(params double[] amplitudes)
    {
        double total = amplitudes.Sum();
        return phase =>
        {
            double sum = 0;
            for (int k = 0; k < amplitudes.Length; k++)
                sum += amplitudes[k] * Math.Sin(2 * Math.PI * (k + 1) * phase);
            return sum / total;
        };
    }

    /// <summary>Linear rise over <paramref name="attack"/>, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static Func<double, double> Percussive(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Rise, hold at full level until <paramref name="releaseAt"/>, then fall exponentially.</summary>
    public static Func<double, double> Held(double attack, double releaseAt, double decay) =>
        t => t < attack ? t / attack : t < releaseAt ? 1 : Math.Exp(-(t - releaseAt) / decay);

    /// <summary>A smooth hump: zero at both ends, full in the middle.</summary>
    public static Func<double, double> Hump(double length) =>
        t => t >= length ? 0 : Math.Pow(Math.Sin(Math.PI * t / length), 2);
}
