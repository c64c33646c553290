using Ostrel.Engine;

namespace Ostrel.Platform.LipSync;

/// <summary>
/// Feeds the microphone into the lip-sync context on its node while enabled. Here the microphone is a WAV file
/// (<see cref="VoiceWavPath"/>, from <c>--voice-wav FILE</c>) played in real time once, then silence; without one, or with
/// a file that is no usable WAV, one line is logged and the mouth stays still.
/// </summary>
public sealed class LipSyncMicInput : Component
{
    private static readonly HashSet<string> Reported = new();

    [NonSerialized]
    private WavFile? voice;

    [NonSerialized]
    private double position;

    [NonSerialized]
    private float[] chunk = [];

    /// <summary>The WAV file standing in for the microphone; null: the capture device.</summary>
    public static string? VoiceWavPath { get; set; }

    /// <summary>A voice given in code (tests), used before <see cref="VoiceWavPath"/>.</summary>
    public static WavFile? VoiceOverride { get; set; }

    public bool IsCapturing => voice is not null;

    protected override void OnEnable()
    {
        position = 0;
        voice = VoiceOverride ?? Open();
    }

    protected override void OnDisable() => voice = null;

    protected override void Update()
    {
        if (voice is null || GetComponent<LipSyncContext>() is not { } context)
        {
            return;
        }

        double end = position + Time.DeltaTime * voice.SampleRate;
        int from = (int)position, to = (int)end;
        position = end;
        int count = to - from;
        if (count <= 0)
        {
            return;
        }

        if (chunk.Length < count)
        {
            chunk = new float[Math.Max(count, voice.SampleRate / 10)];
        }

        Span<float> samples = chunk.AsSpan(0, count);
        samples.Clear();
        if (from < voice.Samples.Length)
        {
            int available = Math.Min(count, voice.Samples.Length - from);
            voice.Samples.AsSpan(from, available).CopyTo(samples);
        }

        context.ProcessAudio(samples, voice.SampleRate);
    }

    private static WavFile? Open()
    {
        string? path = VoiceWavPath;
        if (path is null)
        {
            ReportOnce("", "No microphone capture device here; lip sync keeps a still mouth (--voice-wav FILE gives a voice)");
            return null;
        }

        WavFile? wav = WavFile.Load(path, out string? error);
        if (wav is null)
        {
            ReportOnce(path, $"Voice WAV \"{path}\" unusable ({error}); lip sync keeps a still mouth");
        }

        return wav;
    }

    private static void ReportOnce(string key, string line)
    {
        lock (Reported)
        {
            if (!Reported.Add(key))
            {
                return;
            }
        }

        EngineRuntime.Log(LogKind.Warning, line);
    }

    internal static void ForgetReportsForTests()
    {
        lock (Reported)
        {
            Reported.Clear();
        }
    }
}
