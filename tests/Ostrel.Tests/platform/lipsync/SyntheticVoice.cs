/*
 * Generates repeatable test sounds as mono float arrays at one sample rate. Vowel and Hiss build a
 * waveform and then scale it to a chosen peak through Normalise, while Thump sets its own level.
 * Concat joins the pieces, usually behind a stretch of Silence, into one clip for the analyzer.
 */
namespace Ostrel.Tests.Platform.LipSync;

/// <summary>Made-up speech sounds: vowels as harmonics shaped by two formants, hisses as filtered noise, bursts out of silence.</summary>
internal static class SyntheticVoice
{
    public const int Rate = 16000;

    public static float[] Vowel(float f1, float f2, float seconds, float gain = 0.3f)
    {
        var samples = new float[(int)(seconds * Rate)];
        const float f0 = 120f;
        // Stops 200 Hz short of half the sample rate: with f0 at 120 the last harmonic is number
        // 64, at 7680 Hz.
        for (int h = 1; h * f0 < Rate / 2f - 200f; h++)
        {
            float f = h * f0;
            // Two bell curves centred on f1 and f2, the second at 0.6 of the first, over a small
            // floor that keeps the remaining harmonics present.
            float amplitude = MathF.Exp(-Sq((f - f1) / 90f)) + 0.6f * MathF.Exp(-Sq((f - f2) / 130f)) + 0.005f;
            for (int i = 0; i < samples.Length; i++)
            {
                // Adding h to the phase staggers the harmonics, so they do not all start from zero
                // together.
                samples[i] += amplitude * MathF.Sin(2f * MathF.PI * f * i / Rate + h);
            }
        }

        return Normalise(samples, gain);
    }

    /// <summary>White noise differentiated <paramref name="highPasses"/> times: more passes, a brighter hiss.</summary>
    public static float[] Hiss(float seconds, int highPasses, int seed = 1, float gain = 0.2f)
    {
        // The fixed seed gives the same noise on each run.
        var random = new Random(seed);
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(random.NextDouble() * 2 - 1);
        }

        for (int pass = 0; pass < highPasses; pass++)
        {
            // Runs backwards so that samples[i - 1] still holds its value from before this pass;
            // the first sample stays as it is.
            for (int i = samples.Length - 1; i > 0; i--)
            {
                samples[i] -= samples[i - 1];
            }
        }

        return Normalise(samples, gain);
    }

    /// <summary>A low thump, decaying over 20 ms.</summary>
    public static float[] Thump(float seconds)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            // At 20 ms the envelope has fallen to about 0.37 of its start, at 30 ms to about 0.22.
            samples[i] = 0.8f * MathF.Exp(-t / 0.02f) * MathF.Sin(2f * MathF.PI * 150f * t);
        }

        return samples;
    }

    public static float[] Silence(float seconds) => new float[(int)(seconds * Rate)];

    public static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    private static float[] Normalise(float[] samples, float gain)
    {
        // Expects at least one non-zero sample: Max throws on an empty array, and the gain is
        // divided by this peak.
        float peak = samples.Max(MathF.Abs);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain / peak;
        }

        return samples;
    }

    private static float Sq(float x) => x * x;
}
