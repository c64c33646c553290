namespace Ostrel.SoundSynth;

/// <summary>
/// Continuous beds that loop without a seam: the noise runs one crossfade longer than the loop and its tail is faded
/// into its head, and every slow modulation has a whole number of cycles per loop.
/// </summary>
internal static class Atmospheres
{
    public const double CrossfadeSeconds = 1.0;

    /// <summary>Soft wind through leaves: low rushing noise in gusts with a rustle above it.</summary>
    public static float[] Wind(int channel, double seconds, int rate) =>
        Loop(seconds, rate, 1000 + (ulong)channel, (noise, n) =>
        {
            var body = new StateVariableFilter(350, 0.7, rate);
            var rustle = new StateVariableFilter(3200, 1.2, rate);
            var output = new double[n];
            for (int i = 0; i < n; i++)
            {
                double white = noise.NextSigned();
                output[i] = 0.9 * body.LowPass(white) + 0.12 * rustle.BandPass(white);
            }
            return output;
        }, cyclesPerLoop: [2, 3, 7], depth: 0.45);

    /// <summary>A brook: bubbling mid-band noise with quick swells over a low murmur.</summary>
    public static float[] Stream(int channel, double seconds, int rate) =>
        Loop(seconds, rate, 2000 + (ulong)channel, (noise, n) =>
        {
            var murmur = new StateVariableFilter(220, 0.7, rate);
            var water = new StateVariableFilter(1400, 2.5, rate);
            var sparkle = new StateVariableFilter(4200, 3.0, rate);
            var output = new double[n];
            double wobble = 0;
            for (int i = 0; i < n; i++)
            {
                double white = noise.NextSigned();
                wobble = 0.9995 * wobble + 0.0005 * noise.NextSigned() * 40;
                double bubbles = water.BandPass(white) * (1 + Math.Clamp(wobble, -0.8, 0.8));
                output[i] = 0.5 * murmur.LowPass(white) + 0.35 * bubbles + 0.05 * sparkle.BandPass(white);
            }
            return output;
        }, cyclesPerLoop: [5, 11, 13], depth: 0.25);

    private static float[] Loop(double seconds, int rate, ulong seed, Func<Noise, int, double[]> source, int[] cyclesPerLoop, double depth)
    {
        int frames = (int)Math.Round(seconds * rate);
        int fade = (int)(CrossfadeSeconds * rate);
        var noise = new Noise(seed * 0x2545F4914F6CDD1DUL);
        double[] raw = source(noise, frames + fade + rate); // the first second lets the filters settle
        var phases = cyclesPerLoop.Select(_ => noise.NextDouble() * 2 * Math.PI).ToArray();
        var loop = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            double x = raw[rate + i];
            if (i < fade)
            {
                // Equal-power crossfade: the loop's head blends from the noise after its end into its own start.
                double t = (double)i / fade * Math.PI / 2;
                x = raw[rate + frames + i] * Math.Cos(t) + raw[rate + i] * Math.Sin(t);
            }
            double swell = 0;
            for (int k = 0; k < cyclesPerLoop.Length; k++) swell += Math.Sin(2 * Math.PI * cyclesPerLoop[k] * i / frames + phases[k]);
            loop[i] = x * (1 + depth * swell / cyclesPerLoop.Length);
        }
        return Normalise(loop, 0.1);
    }

    internal static float[] Normalise(double[] samples, double targetRms)
    {
        double sum = 0, peak = 1e-9;
        foreach (double s in samples)
        {
            sum += s * s;
            peak = Math.Max(peak, Math.Abs(s));
        }
        double rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
        double gain = Math.Min(targetRms / Math.Max(rms, 1e-9), 0.95 / peak);
        return samples.Select(s => (float)(s * gain)).ToArray();
    }
}
