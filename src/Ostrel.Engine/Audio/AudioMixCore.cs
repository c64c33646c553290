/*
 * Turns the main thread's voice list into sound. That thread fills BackSnapshot and calls Publish;
 * the output calls Render, which takes the newest snapshot, adds each voice and then each stream
 * to a cleared block, and moves the clock on. A snapshot may serve several blocks, so progress
 * such as position and last gains lives in the voice's VoiceSlot, which also carries start,
 * position and finish reports back. The render lock keeps stream changes and clock resets out of a
 * running block.
 */
namespace Ostrel.Engine;

/// <summary>
/// Mixes the published voices into interleaved stereo float blocks on whatever thread the output runs. Starts are
/// sample-exact on the mixer clock, gains ramp across each block, clips at other rates are resampled linearly; nothing
/// is allocated while rendering.
/// </summary>
public sealed class AudioMixCore
{
    public const int DefaultSampleRate = 48000;
    public const int MaxAudibleVoices = 64;
    internal const int SnapshotCapacity = 1024;

    private readonly SnapshotExchange exchange = new(SnapshotCapacity);
    private readonly object renderLock = new();
    /// <summary>
    /// Replaced whole by AddStream and RemoveStream instead of edited in place, so an array once
    /// read keeps its contents.
    /// </summary>
    private AudioStreamVoice[] streams = [];
    private long framesRendered;

    public AudioMixCore(int sampleRate = DefaultSampleRate)
    {
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>The mixer clock: frames rendered so far.</summary>
    public long FramesRendered => Volatile.Read(ref framesRendered);

    public double DspTime => (double)FramesRendered / SampleRate;

    internal MixSnapshot BackSnapshot => exchange.Back;

    internal void Publish() => exchange.Publish();

    public void AddStream(AudioStreamVoice voice)
    {
        lock (renderLock)
        {
            if (Array.IndexOf(streams, voice) < 0) Volatile.Write(ref streams, [.. streams, voice]);
        }
    }

    public void RemoveStream(AudioStreamVoice voice)
    {
        lock (renderLock)
        {
            Volatile.Write(ref streams, Array.FindAll(streams, s => !ReferenceEquals(s, voice)));
        }
    }

    internal void ResetClock()
    {
        lock (renderLock) Volatile.Write(ref framesRendered, 0);
    }

    /// <summary>Renders the next block (interleaved stereo) and advances the clock by its length.</summary>
    public void Render(Span<float> output)
    {
        // One reader at a time: the snapshot exchange and the voices' positions belong to the rendering thread.
        lock (renderLock)
        {
            RenderLocked(output);
        }
    }

    private void RenderLocked(Span<float> output)
    {
        // Voices and streams add to what is there, so old samples must go first; with an odd
        // length the last float stays zero.
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        long blockStart = Volatile.Read(ref framesRendered);
        MixSnapshot snapshot = exchange.AcquireFront();
        float master = snapshot.MasterGain;
        for (int v = 0; v < snapshot.Count; v++)
        {
            MixVoice(ref snapshot.Voices[v], output, frames, blockStart, master);
        }

        AudioStreamVoice[] current = Volatile.Read(ref streams);
        for (int s = 0; s < current.Length; s++) current[s].MixInto(output[..(frames * 2)], master);
        Volatile.Write(ref framesRendered, blockStart + frames);
    }

    /// <summary>
    /// Adds one voice to the block, resuming from the slot. Returns early when the voice has
    /// finished or its scheduled start lies beyond this block.
    /// </summary>
    private static void MixVoice(ref VoiceParams voice, Span<float> output, int frames, long blockStart, float master)
    {
        VoiceSlot slot = voice.Slot;
        float targetLeft = voice.GainLeft * master;
        float targetRight = voice.GainRight * master;
        // A new token means a new play or a seek, so progress restarts from StartPosition, clamped
        // to the clip because the clip may have changed since it was set.
        if (slot.MixToken != voice.Token)
        {
            slot.MixToken = voice.Token;
            slot.MixStarted = false;
            slot.MixFinished = false;
            slot.MixPosition = Math.Clamp(voice.StartPosition, 0, Math.Max(0, voice.Frames - 1));
        }
        if (slot.MixFinished) return;

        int first = 0;
        if (!slot.MixStarted)
        {
            // With blockStart 960, a start at frame 1000 gives first = 40, and the 40 frames
            // before it get nothing from this voice. A start of -1 or one already past begins at
            // frame 0.
            if (voice.StartDspFrame > blockStart)
            {
                long offset = voice.StartDspFrame - blockStart;
                if (offset >= frames) return;
                first = (int)offset;
            }
            slot.MixStarted = true;
            // Starting at the target gains keeps the ramp from sliding out of values left by an
            // earlier play.
            slot.GainLeft = targetLeft;
            slot.GainRight = targetRight;
            slot.ReportStarted(voice.Token);
        }

        float gl = slot.GainLeft, gr = slot.GainRight;
        int span = frames - first;
        // first is below frames here, so span is at least 1 and the division holds.
        float stepLeft = (targetLeft - gl) / span, stepRight = (targetRight - gr) / span;
        double pos = slot.MixPosition;
        int clipFrames = voice.Frames;
        float[]? data = voice.Data;
        bool finished = false;

        // A voice that can't be heard still moves on, so it resumes at the right place when
        // audible again and ends on time. An empty clip finishes at once, even when looping.
        if (data is null || !voice.Audible || clipFrames == 0)
        {
            pos += voice.Step * span;
            if (pos >= clipFrames)
            {
                if (voice.Loop && clipFrames > 0) pos %= clipFrames;
                else finished = true;
            }
        }
        else
        {
            int channels = voice.Channels;
            double step = voice.Step;
            for (int i = first; i < frames; i++)
            {
                gl += stepLeft;
                gr += stepRight;
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                // The last frame has no successor: a loop blends into frame 0, a single play holds
                // its value.
                if (i1 >= clipFrames) i1 = voice.Loop ? 0 : i0;
                float left, right;
                int a = i0 * channels, b = i1 * channels;
                if (channels == 1)
                {
                    left = right = data[a] + (data[b] - data[a]) * frac;
                }
                else
                {
                    left = data[a] + (data[b] - data[a]) * frac;
                    // Clips with more than two channels are heard through their first two only.
                    right = data[a + 1] + (data[b + 1] - data[a + 1]) * frac;
                }
                output[2 * i] += left * gl;
                output[2 * i + 1] += right * gr;
                pos += step;
                if (pos >= clipFrames)
                {
                    if (voice.Loop)
                    {
                        pos -= clipFrames;
                        // Needed when a step exceeds the clip: with 2 frames and step 3, 1.5
                        // becomes 4.5, then 2.5, then 0.5.
                        if (pos >= clipFrames) pos %= clipFrames;
                    }
                    else
                    {
                        finished = true;
                        break;
                    }
                }
            }
        }

        slot.GainLeft = targetLeft;
        slot.GainRight = targetRight;
        slot.MixPosition = pos;
        // A finished voice reports the clip length, since pos may have overshot it.
        slot.ReportPosition(finished ? clipFrames : (long)pos);
        if (finished)
        {
            slot.MixFinished = true;
            // AudioSource.IsPlaying compares this token with the slot's current one, so a late
            // report for an older play does not stop a newer one.
            slot.ReportFinished(voice.Token);
        }
    }
}
