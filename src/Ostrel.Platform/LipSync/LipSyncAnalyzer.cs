/*
 * Turns successive audio hops into viseme weights, carrying the sample history, noise floor,
 * previous level and quiet-hop count from one hop to the next. Analyze measures the new hop's
 * level and stops early when it is quiet; otherwise Spectrum fills the power spectrum, Band
 * compares regions of it, and Vowel handles sound dominated by low frequencies. The spectrum
 * arrays are scratch space shared by these steps, so their order matters and calls on one instance
 * must not overlap. Hops must arrive in order from a single stream, since each result depends on
 * those before it.
 */
namespace Ostrel.Platform.LipSync;

/// <summary>
/// Estimates viseme weights from a voice, one 10 ms hop at a time: loudness over a tracked noise floor opens the
/// mouth, the first two formants of voiced sound pick the vowel, a hiss's spectral balance picks the fricative and a
/// sudden rise out of quiet marks a plosive. Allocates nothing per hop.
/// </summary>
public sealed class LipSyncAnalyzer
{
    /// <summary>
    /// Opening starts 6 dB above the noise floor and is complete 30 dB further up, at 36 dB.
    /// </summary>
    private const float QuietMarginDb = 6f;
    private const float FullOpenDb = 30f;
    private const float OnsetRiseDb = 15f;

    // A floor that crept up through long unbroken speech must stay below a speaking voice's level.
    private const float MaxNoiseFloorDb = -40f;

    // Vowel prototypes (F1, F2) in Hz.
    private static readonly (Viseme Viseme, float F1, float F2)[] Vowels =
    [
        (Viseme.AA, 750f, 1250f), (Viseme.EE, 530f, 1850f), (Viseme.IH, 320f, 2300f), (Viseme.OH, 520f, 900f), (Viseme.OU, 320f, 750f),
    ];

    private readonly int sampleRate;
    private readonly float[] window;
    private readonly float[] history;
    private readonly float[] real;
    private readonly float[] imaginary;
    private readonly float[] magnitude;
    private readonly float[] smoothed;
    private readonly float binHz;
    private float noiseFloorDb = -70f;
    private float previousLevelDb = -100f;
    /// <summary>
    /// Starts high enough that a loud first hop can already count as an onset.
    /// </summary>
    private int quietHops = 100;

    public LipSyncAnalyzer(int sampleRate)
    {
        if (sampleRate < 8000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "below 8 kHz");
        }

        this.sampleRate = sampleRate;
        HopSize = sampleRate / 100;
        int size = 1;
        // The transform needs a power of two covering at least two hops: at 16000 Hz a hop is 160
        // samples, so 320 rounds up to 512 and a bin is 31.25 Hz wide.
        while (size < 2 * HopSize)
        {
            size <<= 1;
        }

        window = new float[size];
        for (int i = 0; i < size; i++)
        {
            // A Hann window fades both ends to zero, which limits leakage between bins.
            window[i] = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (size - 1));
        }

        history = new float[size];
        real = new float[size];
        imaginary = new float[size];
        // Half the bins are enough, because the spectrum of real input is mirrored.
        magnitude = new float[size / 2];
        smoothed = new float[size / 2];
        binHz = (float)sampleRate / size;
    }

    /// <summary>Samples per hop: 10 ms.</summary>
    public int HopSize { get; }

    /// <summary>Last hop's level in dB (full scale) and the tracked noise floor, for diagnostics.</summary>
    public float LevelDb => previousLevelDb;

    public float NoiseFloorDb => noiseFloorDb;

    /// <summary>Analyses one hop of <see cref="HopSize"/> samples into <paramref name="target"/> (15 weights in [0, 1]).</summary>
    public void Analyze(ReadOnlySpan<float> hop, Span<float> target)
    {
        if (hop.Length != HopSize || target.Length < (int)Viseme.Count)
        {
            throw new ArgumentException($"a hop is {HopSize} samples and a frame {(int)Viseme.Count} weights");
        }

        target[..(int)Viseme.Count].Clear();
        // Drops the oldest hop by shifting the rest left; the new one fills the gap at the end, so
        // the spectrum also covers earlier audio.
        history.AsSpan(HopSize).CopyTo(history);
        hop.CopyTo(history.AsSpan(history.Length - HopSize));

        double energy = 0;
        foreach (float sample in hop)
        {
            energy += sample * sample;
        }

        // The small constant keeps the logarithm finite: digital silence reads as -100 dB.
        float levelDb = 10f * MathF.Log10((float)(energy / HopSize) + 1e-10f);
        float rise = levelDb - previousLevelDb;
        previousLevelDb = levelDb;

        // The floor follows quiet stretches down at once and creeps up slowly through speech.
        noiseFloorDb = levelDb < noiseFloorDb ? Math.Max(levelDb, -90f) : Math.Min(noiseFloorDb + 0.02f, MaxNoiseFloorDb);
        // With the floor at -70 and a level of -49, (21 - 6) / 30 gives 0.5. A level that has just
        // pulled the floor down gives 0.
        float open = Math.Clamp((levelDb - noiseFloorDb - QuietMarginDb) / FullOpenDb, 0f, 1f);
        if (open <= 0f)
        {
            quietHops++;
            target[(int)Viseme.sil] = 1f;
            return;
        }

        Spectrum();
        float low = Band(80f, 1000f), mid = Band(1800f, 3800f), high = Band(3800f, Math.Min(9000f, sampleRate / 2f));
        float total = Band(80f, sampleRate / 2f) + 1e-12f;
        // An onset needs at least three quiet hops (30 ms) before it, so the count is tested
        // before it is cleared.
        bool onset = quietHops >= 3 && rise > OnsetRiseDb;
        quietHops = 0;
        // Silence takes the remainder, so the weights sum to 1 whichever shape is chosen below.
        target[(int)Viseme.sil] = 1f - open;

        if (onset)
        {
            Viseme burst = high / total > 0.4f ? Viseme.DD : low / total > 0.6f ? Viseme.PP : Viseme.KK;
            target[(int)burst] = open;
            return;
        }

        if (low / total > 0.5f)
        {
            Vowel(open, target);
            return;
        }

        if (high / total > 0.65f)
        {
            target[(int)Viseme.SS] = open;
        }
        else if (mid / total > 0.35f)
        {
            target[(int)Viseme.CH] = open;
        }
        else
        {
            target[(int)Viseme.FF] = open;
        }
    }

    private void Vowel(float open, Span<float> target)
    {
        // Averaging over about 200 Hz brings out the formant envelope instead of single voice
        // harmonics.
        SmoothSpectrum(200f);
        int f1Bin = Peak(200f, 1000f);
        float f1 = f1Bin * binHz;
        // F2 is sought at least 250 Hz above F1, so the same peak is not taken twice: F1 at 750
        // searches from 1000, F1 at 300 from 650.
        int f2Bin = Peak(Math.Max(f1 + 250f, 650f), 3000f);
        float f2 = f2Bin * binHz;

        // Soft choice by log-distance to each prototype.
        Span<float> scores = stackalloc float[Vowels.Length];
        float sum = 0f;
        for (int v = 0; v < Vowels.Length; v++)
        {
            // Working in ratios treats low and high formants alike. A formant about 20% off its
            // prototype has a distance near 1 and scales the score by about 0.61. Peak never
            // returns bin 0, so the logarithm stays finite.
            float d1 = MathF.Log(f1 / Vowels[v].F1) / 0.18f;
            float d2 = MathF.Log(f2 / Vowels[v].F2) / 0.18f;
            scores[v] = MathF.Exp(-0.5f * (d1 * d1 + d2 * d2));
            sum += scores[v];
        }

        // When no prototype is near, dividing by the tiny sum would be meaningless, so the opening
        // goes to AA.
        if (sum < 1e-6f)
        {
            target[(int)Viseme.AA] = open;
            return;
        }

        for (int v = 0; v < Vowels.Length; v++)
        {
            target[(int)Vowels[v].Viseme] = open * scores[v] / sum;
        }
    }

    private void Spectrum()
    {
        int n = history.Length;
        for (int i = 0; i < n; i++)
        {
            real[i] = history[i] * window[i];
            imaginary[i] = 0f;
        }

        Fft(real, imaginary);
        for (int k = 0; k < magnitude.Length; k++)
        {
            // This is power, not amplitude; SmoothSpectrum takes the square root itself.
            magnitude[k] = real[k] * real[k] + imaginary[k] * imaginary[k];
        }
    }

    private float Band(float fromHz, float toHz)
    {
        // Bin 0 is skipped so that a constant offset in the signal does not count as sound.
        int from = Math.Max(1, (int)(fromHz / binHz));
        int to = Math.Min(magnitude.Length - 1, (int)(toHz / binHz));
        float sum = 0f;
        for (int k = from; k <= to; k++)
        {
            sum += magnitude[k];
        }

        return sum;
    }

    private void SmoothSpectrum(float widthHz)
    {
        int half = Math.Max(1, (int)(widthHz / binHz / 2f));
        for (int k = 0; k < smoothed.Length; k++)
        {
            // The averaging window shrinks at the edges, and the divisor below shrinks with it.
            int from = Math.Max(0, k - half), to = Math.Min(smoothed.Length - 1, k + half);
            float sum = 0f;
            for (int j = from; j <= to; j++)
            {
                sum += MathF.Sqrt(magnitude[j]);
            }

            smoothed[k] = sum / (to - from + 1);
        }
    }

    /// <summary>
    /// Reads the smoothed spectrum, so SmoothSpectrum must run first. On a tie the lowest bin wins.
    /// </summary>
    private int Peak(float fromHz, float toHz)
    {
        int from = Math.Max(1, (int)(fromHz / binHz));
        int to = Math.Min(smoothed.Length - 1, (int)(toHz / binHz));
        int best = from;
        for (int k = from; k <= to; k++)
        {
            if (smoothed[k] > smoothed[best])
            {
                best = k;
            }
        }

        return best;
    }

    /// <summary>In-place radix-2 transform; the length is a power of two.</summary>
    private static void Fft(float[] re, float[] im)
    {
        int n = re.Length;
        // Reorders the samples by bit-reversed index, with j tracking i reversed. For n = 8, index
        // 1 swaps with 4; the i < j test keeps the pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        // Merges blocks of doubling length; (cr, ci) is the rotation factor, advanced by one step
        // for each k.
        for (int length = 2; length <= n; length <<= 1)
        {
            float angle = -2f * MathF.PI / length;
            float wr = MathF.Cos(angle), wi = MathF.Sin(angle);
            for (int i = 0; i < n; i += length)
            {
                float cr = 1f, ci = 0f;
                for (int k = 0; k < length / 2; k++)
                {
                    int a = i + k, b = a + length / 2;
                    float tr = re[b] * cr - im[b] * ci;
                    float ti = re[b] * ci + im[b] * cr;
                    // The b half is written first because it needs the old value at a.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    // Held in a temporary because the next line still needs the old cr.
                    float next = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = next;
                }
            }
        }
    }
}
