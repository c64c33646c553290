using System.Diagnostics;
using Ostrel.Platform.LipSync;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// A WAV file standing in for the microphone (<c>--voice-wav FILE</c>): resampled to 48 kHz mono and played in real time,
/// over and over with a second of silence between, so others keep hearing it while they are in the room.
/// </summary>
public sealed class RoomVoiceWavCapture : IRoomVoiceCapture
{
    private readonly float[] samples;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly bool loop;
    private long framesRead;
    private long position;

    public RoomVoiceWavCapture(float[] samples48k, bool loop = true)
    {
        int gap = loop ? RoomVoice.SampleRate : 0;
        samples = new float[samples48k.Length + gap];
        samples48k.CopyTo(samples, 0);
        this.loop = loop;
    }

    /// <summary>The capture, or null with the reason the file cannot be used.</summary>
    public static RoomVoiceWavCapture? Open(string path, out string? error, bool loop = true)
    {
        WavFile? wav = WavFile.Load(path, out error);
        return wav is null ? null : new RoomVoiceWavCapture(Resample(wav.Samples, wav.SampleRate, RoomVoice.SampleRate), loop);
    }

    public bool ReadFrame(Span<float> frame)
    {
        if (!loop && position >= samples.Length) return false;
        long due = framesRead * 1000 * frame.Length / RoomVoice.SampleRate;
        long wait = due - clock.ElapsedMilliseconds;
        if (wait > 0) Thread.Sleep((int)wait);
        for (int i = 0; i < frame.Length; i++)
        {
            frame[i] = position < samples.Length ? samples[position] : 0f;
            position++;
            if (loop && position >= samples.Length) position = 0;
        }
        framesRead++;
        return true;
    }

    public void Dispose()
    {
    }

    /// <summary>Linear resampling; speech at 16 kHz or more loses nothing audible going up to 48 kHz.</summary>
    public static float[] Resample(float[] input, int fromRate, int toRate)
    {
        if (fromRate == toRate || input.Length == 0) return (float[])input.Clone();
        long outLength = (long)input.Length * toRate / fromRate;
        var output = new float[outLength];
        double step = (double)fromRate / toRate;
        for (long i = 0; i < outLength; i++)
        {
            double source = i * step;
            int i0 = (int)source;
            int i1 = Math.Min(i0 + 1, input.Length - 1);
            float t = (float)(source - i0);
            output[i] = input[i0] + (input[i1] - input[i0]) * t;
        }
        return output;
    }
}
