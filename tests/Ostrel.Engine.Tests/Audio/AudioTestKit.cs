/*
 * Makes clips with predictable samples, puts them on sources in the scene and renders the mixer
 * offline into an array that small helpers take apart. A test usually builds a clip, passes it to
 * Source, starts it, calls StepAndRender and examines the result with Channel, Rms or
 * FirstNonZero. Clips default to the mixer's own sample rate.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Audio;

/// <summary>Clips, sources and offline renders shared by the mixer tests.</summary>
internal static class AudioTestKit
{
    public const int Rate = AudioMixCore.DefaultSampleRate;

    public static AudioClip Constant(float value, int frames, int channels = 1, int rate = Rate)
    {
        var samples = new float[frames * channels];
        Array.Fill(samples, value);
        return AudioClip.Create("constant", channels, rate, samples);
    }

    /// <summary>A mono clip whose sample i is i + 1 (scaled), so a render shows which frame played where.</summary>
    public static AudioClip Ramp(int frames, int rate = Rate)
    {
        var samples = new float[frames];
        // Four frames give 0.25, 0.5, 0.75 and 1. No sample is zero, so the first frame can be
        // told from silence.
        for (int i = 0; i < frames; i++) samples[i] = (i + 1) / (float)frames;
        return AudioClip.Create("ramp", 1, rate, samples);
    }

    public static AudioClip Sine(float hz, int frames, int rate = Rate)
    {
        var samples = new float[frames];
        // The peak is 0.5, so over whole periods the RMS is about 0.354.
        for (int i = 0; i < frames; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create("sine", 1, rate, samples);
    }

    public static AudioSource Source(AudioClip clip, Vector3? position = null, float spatialBlend = 0f, bool loop = false)
    {
        var node = new SceneNode("source");
        node.Transform.Position = position ?? Vector3.Zero;
        var source = node.AddComponent<AudioSource>();
        // Keeps the source from starting by itself, so the test decides when it plays.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        source.SpatialBlend = spatialBlend;
        return source;
    }

    /// <summary>Publishes the frame (one engine step) and renders the given number of frames.</summary>
    public static float[] StepAndRender(int frames)
    {
        EngineRuntime.Step();
        // Output is interleaved stereo, two floats per frame.
        var output = new float[frames * 2];
        AudioRuntime.RenderOffline(output);
        return output;
    }

    /// <summary>
    /// Picks one side out of interleaved stereo: 0 takes the even entries, 1 the odd ones.
    /// </summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        var result = new float[stereo.Length / 2];
        for (int i = 0; i < result.Length; i++) result[i] = stereo[2 * i + channel];
        return result;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        // Dividing by at least 1 makes an empty span give 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, samples.Length));
    }

    /// <summary>
    /// Returns an array index, or -1 if all is silent. For a frame number, split stereo output with
    /// Channel first.
    /// </summary>
    public static int FirstNonZero(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
            if (samples[i] != 0f) return i;
        return -1;
    }
}
