using Ostrel.Platform.LipSync;

namespace Ostrel.Platform.Voice;

/// <summary>
/// The voice input from a WAV file (16-bit or float PCM, any rate and channel count), mixed to mono and resampled to
/// 16 kHz.
/// The whole file is read at open; it is short speech.
/// </summary>
public sealed class VoiceWavSource : IVoiceSampleSource
{
    /// <summary>Longer recordings are refused rather than held in memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly short[] samples;
    private int position;

    private VoiceWavSource(short[] samples)
    {
        this.samples = samples;
    }

    public bool IsFile => true;

    /// <summary>The source, or null with the reason the file cannot be used.</summary>
    public static VoiceWavSource? Open(string path, out string? error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "voice WAV file not found: " + path;
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"voice WAV file is over {MaxFileBytes} bytes: {path}";
                return null;
            }
            short[]? samples = Parse(File.ReadAllBytes(path), out error);
            if (samples == null)
            {
                error = "voice WAV file " + path + " is not readable: " + error;
                return null;
            }
            return new VoiceWavSource(samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "voice WAV file " + path + " is not readable: " + e.Message;
            return null;
        }
    }

    /// <summary>16 kHz mono samples from a RIFF WAV, or null with the reason.</summary>
    public static short[]? Parse(ReadOnlySpan<byte> file, out string? error)
    {
        WavFile? wav = WavFile.Parse(file, out error);
        return wav == null ? null : ToSixteenKilohertz(wav.Samples, wav.SampleRate);
    }

    public int Read(Span<short> into)
    {
        int count = Math.Min(into.Length, samples.Length - position);
        samples.AsSpan(position, count).CopyTo(into);
        position += count;
        return count;
    }

    public void Dispose()
    {
    }

    private static short[] ToSixteenKilohertz(float[] samples, int rate)
    {
        int frames = samples.Length;
        var mono = Array.ConvertAll(samples, s => s * 32768f);
        if (rate == SpeechRecognizer.SampleRate)
        {
            return Array.ConvertAll(mono, s => (short)Math.Clamp(s, short.MinValue, short.MaxValue));
        }
        // Windowed-sinc resampling: going down, the cut-off sits below the new Nyquist so nothing folds back as noise.
        const int HalfTaps = 16;
        int outFrames = (int)((long)frames * SpeechRecognizer.SampleRate / rate);
        var resampled = new short[outFrames];
        double step = (double)rate / SpeechRecognizer.SampleRate;
        double cutoff = Math.Min(1.0, 1.0 / step) * 0.95;
        for (int i = 0; i < outFrames; i++)
        {
            double source = i * step;
            int centre = (int)source;
            double sum = 0;
            double weights = 0;
            for (int k = centre - HalfTaps + 1; k <= centre + HalfTaps; k++)
            {
                if (k < 0 || k >= frames)
                {
                    continue;
                }
                double x = source - k;
                double sinc = x == 0 ? 1.0 : Math.Sin(Math.PI * cutoff * x) / (Math.PI * cutoff * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * x / HalfTaps);
                double weight = sinc * window;
                sum += mono[k] * weight;
                weights += weight;
            }
            resampled[i] = (short)Math.Clamp(weights == 0 ? 0 : sum / weights, short.MinValue, short.MaxValue);
        }
        return resampled;
    }
}
