/*
 * Maps sound names to functions that take a sample rate and return mono samples. Each recipe
 * combines a few generators (Tone, Sweep, BirdTrill, Knock, Chime) with helpers that repeat, join
 * or mix their arrays. Nothing is computed until a recipe is called, and the methods share no
 * changing state, so recipes can run at the same time. Levels are relative, as the caller
 * normalises the result.
 */
namespace Ostrel.SoundSynth;

/// <summary>The short sounds: ambience one-shots heard in the distance and the user interface's effects.</summary>
internal static class Tones
{
    /// <summary>
    /// Recipes nest through Repeat: the cricket is four groups, 0.3 s apart, of three 25 ms tones
    /// that start 35 ms apart.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<int, double[]>> OneShots = new Dictionary<string, Func<int, double[]>>
    {
        ["bird_chirp"] = rate => Repeat(rate, 3, 0.14, r => Sweep(r, 0.08, 2600, 4100, 0.6)),
        ["bird_trill"] = BirdTrill,
        ["water_drop"] = rate => Sweep(rate, 0.18, 1500, 550, 0.8),
        ["wood_knock"] = rate => Repeat(rate, 2, 0.22, Knock),
        ["distant_chime"] = Chime,
        ["cricket"] = rate => Repeat(rate, 4, 0.3, r => Repeat(r, 3, 0.035, r2 => Tone(r2, 0.025, 4500, 0.5))),
    };

    public static readonly IReadOnlyDictionary<string, Func<int, double[]>> Effects = new Dictionary<string, Func<int, double[]>>
    {
        ["ui_expand"] = rate => Sweep(rate, 0.09, 600, 900, 0.5),
        ["ui_retract"] = rate => Sweep(rate, 0.09, 900, 600, 0.5),
        ["ui_highlight"] = rate => Tone(rate, 0.04, 1200, 0.4),
        ["ui_select"] = rate => Mix(Tone(rate, 0.08, 700, 0.35), Tone(rate, 0.08, 1050, 0.3)),
        ["wheel_appear"] = rate => Sequence(Tone(rate, 0.05, 660, 0.4), Tone(rate, 0.05, 880, 0.4), Tone(rate, 0.07, 1100, 0.4)),
        ["wheel_away"] = rate => Sequence(Tone(rate, 0.05, 1100, 0.4), Tone(rate, 0.05, 880, 0.4), Tone(rate, 0.07, 660, 0.4)),
        ["wheel_hover"] = rate => Tone(rate, 0.035, 1600, 0.35),
        ["wheel_select"] = rate => Mix(Sweep(rate, 0.12, 800, 1600, 0.5), Tone(rate, 0.12, 2400, 0.15)),
    };

    private static double[] Tone(int rate, double seconds, double hz, double level)
    {
        int n = (int)(seconds * rate);
        var s = new double[n];
        for (int i = 0; i < n; i++) s[i] = level * Envelope(i, n, rate) * Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }

    private static double[] Sweep(int rate, double seconds, double fromHz, double toHz, double level)
    {
        int n = (int)(seconds * rate);
        var s = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            // Moves by equal ratios, not equal steps, so the pitch glides evenly to the ear: 800
            // to 1600 Hz passes about 1131 Hz halfway. Both frequencies must be above zero.
            double hz = fromHz * Math.Pow(toHz / fromHz, (double)i / n);
            // Phase is summed sample by sample because the frequency changes; computing it as hz
            // times elapsed time would bend the pitch away from the intended curve.
            phase += 2 * Math.PI * hz / rate;
            s[i] = level * Envelope(i, n, rate) * Math.Sin(phase);
        }
        return s;
    }

    private static double[] BirdTrill(int rate)
    {
        int n = (int)(0.8 * rate);
        var s = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            // The pitch swings between 2950 and 3450 Hz nine times a second, while flutter moves
            // the loudness between 0 and 1 at 28 Hz.
            phase += 2 * Math.PI * (3200 + 250 * Math.Sin(2 * Math.PI * 9 * t)) / rate;
            double flutter = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 28 * t);
            s[i] = 0.5 * Envelope(i, n, rate) * flutter * Math.Sin(phase);
        }
        return s;
    }

    private static double[] Knock(int rate)
    {
        int n = (int)(0.2 * rate);
        var s = new double[n];
        (double hz, double decay, double level)[] modes = [(210, 25, 0.5), (430, 35, 0.3), (910, 60, 0.2)];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            foreach (var (hz, decay, level) in modes) s[i] += level * Math.Exp(-decay * t) * Math.Sin(2 * Math.PI * hz * t);
            // Runs after the modes are summed, fading in over 2 ms (96 samples at 48000 Hz). There
            // is no fade-out: by 0.2 s the slowest mode has decayed to e^-5, under 1 percent.
            s[i] *= Math.Min(1, i / (0.002 * rate));
        }
        return s;
    }

    private static double[] Chime(int rate)
    {
        int n = (int)(2.2 * rate);
        var s = new double[n];
        (double ratio, double decay, double level)[] partials = [(1, 1.6, 0.4), (2.76, 2.8, 0.2), (5.4, 4.5, 0.1)];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            foreach (var (ratio, decay, level) in partials) s[i] += level * Math.Exp(-decay * t) * Math.Sin(2 * Math.PI * 880 * ratio * t);
            // Unlike the knock, the chime still rings at about 3 percent of its starting strength
            // after 2.2 s, so the last 50 ms are faded out.
            s[i] *= Math.Min(1, i / (0.003 * rate)) * Math.Min(1, (n - i) / (0.05 * rate));
        }
        return s;
    }

    /// <summary>Short attack and release so no sound starts or ends with a click.</summary>
    private static double Envelope(int i, int n, int rate)
    {
        // At 48000 Hz the attack takes 192 samples and the release 576. In a sound shorter than 16
        // ms the two would overlap and full level would not be reached.
        double attack = Math.Min(1, i / (0.004 * rate));
        double release = Math.Min(1, (n - i) / (0.012 * rate));
        return attack * release;
    }

    private static double[] Repeat(int rate, int count, double periodSeconds, Func<int, double[]> one)
    {
        double[] unit = one(rate);
        int period = (int)(periodSeconds * rate);
        // The last copy adds only its own length, not a full period. For bird_chirp at 48000 Hz
        // that is 6720 * 2 + 3840 = 17280 samples. Copies longer than the period overlap and are
        // summed.
        var s = new double[period * (count - 1) + unit.Length];
        for (int k = 0; k < count; k++)
            for (int i = 0; i < unit.Length; i++) s[k * period + i] += unit[i];
        return s;
    }

    private static double[] Sequence(params double[][] parts) => parts.SelectMany(p => p).ToArray();

    private static double[] Mix(double[] a, double[] b)
    {
        var s = new double[Math.Max(a.Length, b.Length)];
        // The shorter input counts as silence past its end, and the sum is not clamped.
        for (int i = 0; i < s.Length; i++) s[i] = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0);
        return s;
    }
}
