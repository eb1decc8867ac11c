using static Stackfire.Tools.SoundGen.Shapes;

namespace Stackfire.Tools.SoundGen;

/// <summary>
/// One recipe per clip. Each returns the raw mix; <see cref="Dsp.Finish"/> trims, fades and normalises it.
/// The game plays most of these quietly and with a small random pitch shift, so they are kept short and soft-edged.
/// </summary>
internal static class Recipes
{
    public static IReadOnlyList<(string Name, Func<double[]> Make)> All { get; } =
    [
        ("Shot", Shot),
        ("ProjectileHit", ProjectileHit),
        ("BlockHit", BlockHit),
        ("Jump", Jump),
        ("GateUp", GateUp),
        ("GateDown", GateDown),
        ("Upgrade", Upgrade),
        ("Confetti", Confetti),
        ("Fireworks", Fireworks),
    ];

    /// <summary>A soft descending "pew": heard many times a second, so short, round and without a hard attack.</summary>
    private static double[] Shot()
    {
        var rng = new Rng(11);
        var mix = Dsp.Buffer(0.07);
        Dsp.AddTone(mix, 0, 0.07, t => 430 + 1250 * Math.Exp(-t / 0.022), Percussive(0.002, 0.016), Harmonics(1, 0.25));
        Dsp.Mix(mix, Dsp.Lowpass(Dsp.Noise(rng, 0.03, Percussive(0.001, 0.005)), 2500), 0, 0.12);
        return Dsp.Lowpass(mix, 4500);
    }

    /// <summary>A small pop with a soft tick on top.</summary>
    private static double[] ProjectileHit()
    {
        var rng = new Rng(12);
        var mix = Dsp.Buffer(0.09);
        Dsp.AddTone(mix, 0, 0.09, t => 240 + 620 * Math.Exp(-t / 0.009), Percussive(0.0008, 0.014), Sine);
        Dsp.Mix(mix, Dsp.Bandpass(Dsp.Noise(rng, 0.02, Percussive(0.0003, 0.0025)), _ => 3200, 2), 0, 0.9);
        return Dsp.Lowpass(mix, 7000);
    }

    /// <summary>A hollow wooden knock: a few inharmonic damped modes of a small block plus a dull thump.</summary>
    private static double[] BlockHit()
    {
        var rng = new Rng(13);
        var mix = Dsp.Buffer(0.2);
        (double Frequency, double Amplitude, double Decay)[] modes =
            [(540, 1.0, 0.032), (1190, 0.45, 0.022), (1870, 0.22, 0.013), (2760, 0.10, 0.008)];
        foreach (var (frequency, amplitude, decay) in modes)
            Dsp.AddTone(mix, 0, 0.2, t => frequency * (1 + 0.04 * Math.Exp(-t / 0.004)), Percussive(0.0006, decay),
                Sine, amplitude);
        Dsp.AddTone(mix, 0, 0.1, t => 150 + 60 * Math.Exp(-t / 0.01), Percussive(0.001, 0.018), Sine, 0.5);
        Dsp.Mix(mix, Dsp.Lowpass(Dsp.Noise(rng, 0.02, Percussive(0.0004, 0.003)), 2200), 0, 0.6);
        return mix;
    }

    /// <summary>An upward "boing" with a breath of air rising under it.</summary>
    private static double[] Jump()
    {
        var rng = new Rng(14);
        var mix = Dsp.Buffer(0.6);
        Dsp.AddTone(mix, 0, 0.6,
            t => (190 + 470 * (1 - Math.Exp(-t / 0.11))) * (1 + 0.05 * Math.Sin(2 * Math.PI * 13 * t) * Math.Exp(-t / 0.15)),
            Held(0.012, 0.16, 0.09), Harmonics(1, 0.3, 0.1));
        var whoosh = Dsp.Noise(rng, 0.36, Hump(0.36));
        Dsp.Mix(mix, Dsp.Bandpass(whoosh, t => 500 + 2800 * t / 0.36, 1.6), 0, 0.55);
        return mix;
    }

    /// <summary>A bright major arpeggio rising an octave (C E G C), each note a short bell-like pluck.</summary>
    private static double[] GateUp()
    {
        var mix = Dsp.Buffer(1.3);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (int n = 0; n < notes.Length; n++)
        {
            double frequency = notes[n];
            double decay = n == notes.Length - 1 ? 0.2 : 0.1;
            var envelope = Percussive(0.003, decay);
            Dsp.AddTone(mix, n * 0.065, 1.1, _ => frequency, envelope, Harmonics(1, 0.4, 0.15, 0.08), 0.8);
            Dsp.AddTone(mix, n * 0.065, 1.1, _ => frequency * 1.004, envelope, Triangle, 0.25);
        }
        Dsp.AddFm(mix, 0.195, 0.7, 2093, 2, t => 1.2 * Math.Exp(-t / 0.08), Percussive(0.002, 0.12), 0.18);
        return Dsp.Reverb(Dsp.Lowpass(mix, 9000), 0.25);
    }

    /// <summary>A falling "dwoo": a rounded square gliding down a fifth and more, with a slight wobble.</summary>
    private static double[] GateDown()
    {
        var mix = Dsp.Buffer(0.95);
        Dsp.AddTone(mix, 0, 0.95,
            t => (185 + 255 * Math.Exp(-t / 0.2)) * (1 + 0.012 * Math.Sin(2 * Math.PI * 7 * t)),
            Held(0.01, 0.3, 0.12), SoftSquare, 0.8);
        Dsp.AddTone(mix, 0, 0.95, t => (185 + 255 * Math.Exp(-t / 0.2)) * 0.5, Held(0.01, 0.3, 0.12), Sine, 0.35);
        return Dsp.Reverb(Dsp.Lowpass(Dsp.Lowpass(mix, 2400), 3200), 0.15);
    }

    /// <summary>A sparkly chime: a quick rising run of FM bells with tiny glittering pings scattered over the tail.</summary>
    private static double[] Upgrade()
    {
        var rng = new Rng(17);
        var mix = Dsp.Buffer(1.9);
        double[] notes = [783.99, 1046.5, 1318.5, 1568.0];
        for (int n = 0; n < notes.Length; n++)
            Dsp.AddFm(mix, n * 0.06, 1.7, notes[n], 2, t => 1.6 * Math.Exp(-t / 0.12),
                Percussive(0.002, n == notes.Length - 1 ? 0.3 : 0.16), 0.7);
        Dsp.AddFm(mix, 0.18, 1.5, 2637, 3.5, t => 0.8 * Math.Exp(-t / 0.1), Percussive(0.002, 0.3), 0.2);
        for (int i = 0; i < 16; i++)
        {
            double at = rng.Range(0.12, 0.8);
            double frequency = rng.Range(2600, 5200);
            double loudness = 0.3 * (1 - (at - 0.12) / 0.8);
            Dsp.AddTone(mix, at, 0.15, _ => frequency, Percussive(0.001, 0.025), Sine, loudness);
        }
        return Dsp.Reverb(Dsp.Lowpass(mix, 11000), 0.3, feedback: 0.8);
    }

    /// <summary>A party popper: a papery pop with a low thump, then paper bits crackling down.</summary>
    private static double[] Confetti()
    {
        var rng = new Rng(18);
        var mix = Dsp.Buffer(1.3);
        Dsp.Mix(mix, Dsp.Bandpass(Dsp.Noise(rng, 0.15, Percussive(0.0005, 0.022)), _ => 1300, 0.8), 0, 1.6);
        Dsp.AddTone(mix, 0, 0.2, t => 55 + 90 * Math.Exp(-t / 0.02), Percussive(0.001, 0.04), Sine, 0.8);
        Dsp.Mix(mix, Dsp.Highpass(Dsp.Noise(rng, 1.0, t => 0.05 * Math.Exp(-t / 0.35)), 3500), 0.03);
        Dsp.AddCrackle(mix, rng, 0.06, 1.15, density: 80, gain: 1.4, tickCutoff: 2500);
        return mix;
    }

    /// <summary>A rocket whistling up, a soft boom, then a long crackle of sparks with a little room around it.</summary>
    private static double[] Fireworks()
    {
        var rng = new Rng(19);
        var mix = Dsp.Buffer(3.0);
        const double rise = 0.75;
        Func<double, double> whistle = t => (950 + 1250 * Math.Pow(Math.Min(t, rise) / rise, 0.8))
            * (1 + 0.008 * Math.Sin(2 * Math.PI * 22 * t));
        Dsp.AddTone(mix, 0, rise + 0.05, whistle, t => Math.Min(1, t / 0.08) * (1 - 0.4 * t / rise) * (t < rise ? 1 : Math.Exp(-(t - rise) / 0.015)),
            Sine, 0.22);
        Dsp.Mix(mix, Dsp.Lowpass(Dsp.Bandpass(Dsp.Noise(rng, rise, t => Math.Min(1, t / 0.1)), whistle, 6), 3500), 0, 0.12);

        const double boomAt = 0.8;
        var boom = Dsp.Noise(rng, 1.2, Percussive(0.003, 0.3));
        Dsp.Mix(mix, Dsp.Lowpass(Dsp.Lowpass(boom, 420), 600), boomAt, 2.2);
        Dsp.AddTone(mix, boomAt, 0.9, t => 42 + 40 * Math.Exp(-t / 0.06), Percussive(0.004, 0.28), Sine, 0.6);
        Dsp.AddCrackle(mix, rng, boomAt + 0.12, 2.6, density: 90, gain: 0.55);
        return Dsp.Reverb(mix, 0.3, feedback: 0.78);
    }
}
