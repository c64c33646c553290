using Ostrel.Engine;

namespace Ostrel.Platform.LipSync;

/// <summary>Receives a copy of the audio a lip-sync context analyses (the room voice taps the microphone here).</summary>
public delegate void LipSyncSampleTap(ReadOnlySpan<float> samples, int sampleRate);

/// <summary>
/// Turns the audio of its node into a frame of 15 viseme weights. Audio may arrive on any thread; the frame the
/// main thread reads is always one whole analysis, never half of one. Smoothing is a time constant of half a
/// millisecond per step (100: 50 ms).
/// </summary>
public sealed class LipSyncContext : Component
{
    public const int VisemeCount = (int)Viseme.Count;

    // Each copy of a context analyses its own audio: none of this carries over to a copy.
    [NonSerialized]
    private readonly object gate = new();

    [NonSerialized]
    private readonly float[] smoothedFrame = new float[VisemeCount];

    [NonSerialized]
    private readonly float[] hopTarget = new float[VisemeCount];

    [NonSerialized]
    private readonly float[] publishedFrame = new float[VisemeCount];

    [NonSerialized]
    private readonly float[] manualBlend = new float[VisemeCount];

    [NonSerialized]
    private readonly float[] frontFrame = new float[VisemeCount];

    [NonSerialized]
    private float[] hopBuffer = [];

    [NonSerialized]
    private LipSyncAnalyzer? analyzer;

    [NonSerialized]
    private int hopFill;

    [NonSerialized]
    private bool hasFrame;

    private int smoothing = 70;

    /// <summary>True while the node's audio is not to be heard (its own microphone).</summary>
    public bool audioMute { get; set; }

    public event LipSyncSampleTap? SampleTap;

    /// <summary>Smoothing, 0 (none) to 100.</summary>
    public int Smoothing
    {
        get
        {
            lock (gate)
            {
                return smoothing;
            }
        }

        set
        {
            lock (gate)
            {
                smoothing = Math.Clamp(value, 0, 100);
            }
        }
    }

    /// <summary>Forces a viseme to at least <paramref name="amount"/> percent until set back to 0.</summary>
    public void SetVisemeBlend(int viseme, int amount)
    {
        if (viseme is < 0 or >= VisemeCount)
        {
            return;
        }

        lock (gate)
        {
            manualBlend[viseme] = Math.Clamp(amount, 0, 100) / 100f;
            Publish();
        }
    }

    public float GetVisemeBlend(int viseme)
    {
        lock (gate)
        {
            return viseme is >= 0 and < VisemeCount ? manualBlend[viseme] : 0f;
        }
    }

    /// <summary>The latest frame (main thread; the array is reused), or null before any audio or blend.</summary>
    public float[]? GetCurrentPhonemeFrame()
    {
        lock (gate)
        {
            if (!hasFrame)
            {
                return null;
            }

            publishedFrame.CopyTo(frontFrame, 0);
        }

        return frontFrame;
    }

    /// <summary>Analyses mono samples in 10 ms hops; callable from any thread.</summary>
    public void ProcessAudio(ReadOnlySpan<float> samples, int sampleRate)
    {
        SampleTap?.Invoke(samples, sampleRate);
        lock (gate)
        {
            if (analyzer is null || hopBuffer.Length != sampleRate / 100)
            {
                analyzer = new LipSyncAnalyzer(sampleRate);
                hopBuffer = new float[analyzer.HopSize];
                hopFill = 0;
            }

            float tau = smoothing * 0.0005f;
            float k = tau <= 0f ? 1f : 1f - MathF.Exp(-0.01f / tau);
            while (samples.Length > 0)
            {
                int take = Math.Min(samples.Length, hopBuffer.Length - hopFill);
                samples[..take].CopyTo(hopBuffer.AsSpan(hopFill));
                samples = samples[take..];
                hopFill += take;
                if (hopFill < hopBuffer.Length)
                {
                    break;
                }

                hopFill = 0;
                analyzer.Analyze(hopBuffer, hopTarget);
                for (int v = 0; v < VisemeCount; v++)
                {
                    smoothedFrame[v] += (hopTarget[v] - smoothedFrame[v]) * k;
                }

                Publish();
            }
        }
    }

    /// <summary>Forgets the audio so far: the next frame starts from a closed mouth.</summary>
    public void ResetContext()
    {
        lock (gate)
        {
            Array.Clear(smoothedFrame);
            smoothedFrame[(int)Viseme.sil] = 1f;
            analyzer = null;
            hasFrame = false;
        }
    }

    private void Publish()
    {
        for (int v = 0; v < VisemeCount; v++)
        {
            publishedFrame[v] = Math.Max(smoothedFrame[v], manualBlend[v]);
        }

        hasFrame = true;
    }
}
