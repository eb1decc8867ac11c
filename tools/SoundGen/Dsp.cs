namespace Stackfire.Tools.SoundGen;

/// <summary>Oscillators, noise, filters and clean-up passes over mono sample buffers (doubles, ±1 full scale).</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    public static double[] Buffer(double seconds) => new double[Samples(seconds)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Adds an oscillator from <paramref name="start"/> for <paramref name="duration"/> seconds. The frequency and
    /// the envelope are functions of the time since the tone's own start; the phase is accumulated, so sweeps stay
    /// continuous.
    /// </summary>
    public static void AddTone(double[] buffer, double start, double duration, Func<double, double> frequency,
        Func<double, double> envelope, Func<double, double> wave, double gain = 1)
    {
        int first = Samples(start);
        int count = Math.Min(Samples(duration), buffer.Length - first);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            buffer[first + i] += wave(phase) * envelope(t) * gain;
            phase += frequency(t) / Rate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>A two-operator FM tone: a bell or chime when the ratio is not a small whole number.</summary>
    public static void AddFm(double[] buffer, double start, double duration, double frequency, double ratio,
        Func<double, double> index, Func<double, double> envelope, double gain = 1)
    {
        int first = Samples(start);
        int count = Math.Min(Samples(duration), buffer.Length - first);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / Rate;
            double modulator = Math.Sin(2 * Math.PI * frequency * ratio * t) * index(t);
            buffer[first + i] += Math.Sin(2 * Math.PI * frequency * t + modulator) * envelope(t) * gain;
        }
    }

    /// <summary>White noise shaped by an envelope.</summary>
    public static double[] Noise(Rng rng, double duration, Func<double, double> envelope)
    {
        var noise = Buffer(duration);
        for (int i = 0; i < noise.Length; i++)
            noise[i] = rng.Bipolar() * envelope((double)i / Rate);
        return noise;
    }

    public static void Mix(double[] into, double[] from, double start, double gain = 1)
    {
        int first = Samples(start);
        int count = Math.Min(from.Length, into.Length - first);
        for (int i = 0; i < count; i++)
            into[first + i] += from[i] * gain;
    }

    public static double[] Lowpass(double[] buffer, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
        return buffer;
    }

    public static double[] Highpass(double[] buffer, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
        return buffer;
    }

    /// <summary>
    /// A state-variable band-pass whose centre may move over time (seconds from the buffer's start);
    /// <paramref name="q"/> around 1 gives a broad band, 5 and more a narrow whistle.
    /// </summary>
    public static double[] Bandpass(double[] buffer, Func<double, double> centre, double q)
    {
        double low = 0, band = 0;
        double damping = 1 / q;
        for (int i = 0; i < buffer.Length; i++)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Min(centre((double)i / Rate), Rate / 6.0) / Rate);
            double high = buffer[i] - low - damping * band;
            band += f * high;
            low += f * band;
            buffer[i] = band;
        }
        return buffer;
    }

    /// <summary>
    /// Scatters short noise ticks between <paramref name="from"/> and <paramref name="to"/> seconds; the density
    /// (ticks per second) and loudness fall off towards the end, like embers crackling out.
    /// </summary>
    public static void AddCrackle(double[] buffer, Rng rng, double from, double to, double density, double gain,
        double tickCutoff = 1800)
    {
        var ticks = Buffer(to - from + 0.01);
        double t = 0;
        double span = to - from;
        while (true)
        {
            double fade = 1 - t / span;
            double rate = density * (0.25 + 0.75 * fade);
            t += -Math.Log(1 - rng.Next()) / rate;
            if (t >= span)
                break;
            fade = 1 - t / span;
            double loudness = gain * fade * rng.Range(0.3, 1);
            int at = Samples(t);
            int length = Samples(rng.Range(0.0006, 0.0025));
            for (int i = 0; i < length && at + i < ticks.Length; i++)
                ticks[at + i] += rng.Bipolar() * loudness * Math.Exp(-(double)i / (length * 0.35));
        }
        Mix(buffer, Lowpass(Highpass(ticks, tickCutoff), 9000), from);
    }

    /// <summary>A small room: four damped feedback combs into two all-passes, added to the dry signal.</summary>
    public static double[] Reverb(double[] buffer, double wet, double feedback = 0.76, double damping = 0.25)
    {
        int[] combDelays = [1116, 1188, 1277, 1356];
        int[] allpassDelays = [556, 441];
        var output = new double[buffer.Length];
        foreach (int delay in combDelays)
        {
            var line = new double[delay];
            int index = 0;
            double filtered = 0;
            for (int i = 0; i < buffer.Length; i++)
            {
                double delayed = line[index];
                filtered = delayed * (1 - damping) + filtered * damping;
                line[index] = buffer[i] + filtered * feedback;
                output[i] += delayed / combDelays.Length;
                index = (index + 1) % delay;
            }
        }
        foreach (int delay in allpassDelays)
        {
            var line = new double[delay];
            int index = 0;
            for (int i = 0; i < output.Length; i++)
            {
                double delayed = line[index];
                double input = output[i];
                line[index] = input + delayed * 0.5;
                output[i] = delayed - input;
                index = (index + 1) % delay;
            }
        }
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] += output[i] * wet;
        return buffer;
    }

    /// <summary>
    /// The last pass for every clip: removes DC, trims the silent tail, fades both ends (no clicks when the clip starts
    /// or stops mid-waveform) and scales the peak to <paramref name="peakDb"/> dBFS.
    /// </summary>
    public static double[] Finish(double[] buffer, double peakDb = -1, double fadeIn = 0.001)
    {
        Highpass(buffer, 25);
        double peak = buffer.Max(Math.Abs);
        if (peak <= 0)
            throw new InvalidOperationException("the recipe produced silence");
        int end = buffer.Length;
        while (end > 1 && Math.Abs(buffer[end - 1]) < peak * 0.003)
            end--;
        var trimmed = buffer[..end];
        int inLength = Math.Min(Samples(fadeIn), trimmed.Length / 2);
        // a tail that is still ringing is faded over a stretch proportional to the clip, so it ends softly
        double fadeOut = Math.Clamp(0.12 * trimmed.Length / Rate, 0.008, 0.08);
        int outLength = Math.Min(Samples(fadeOut), trimmed.Length / 2);
        for (int i = 0; i < inLength; i++)
            trimmed[i] *= RaisedCosine((double)i / inLength);
        for (int i = 0; i < outLength; i++)
            trimmed[^(i + 1)] *= RaisedCosine((double)i / outLength);
        peak = trimmed.Max(Math.Abs);
        double scale = Math.Pow(10, peakDb / 20) / peak;
        for (int i = 0; i < trimmed.Length; i++)
            trimmed[i] *= scale;
        return trimmed;
    }

    private static double RaisedCosine(double x) => 0.5 - 0.5 * Math.Cos(Math.PI * x);
}
