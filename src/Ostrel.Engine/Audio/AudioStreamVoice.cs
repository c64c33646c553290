namespace Ostrel.Engine;

/// <summary>
/// Stereo float samples at the output rate, written by another thread (a decoder) and played by the mixer in order.
/// <see cref="PlayedFrames"/> counts what the mixer has taken: the clock of whatever feeds the voice. When the writer
/// falls behind the voice plays silence and its clock stands still.
/// </summary>
public sealed class AudioStreamVoice
{
    private readonly float[] ring;
    private readonly int capacityFrames;
    private long written;
    private long played;
    private float volume = 1f;

    public AudioStreamVoice(int capacityFrames = 48000)
    {
        this.capacityFrames = Math.Max(480, capacityFrames);
        ring = new float[this.capacityFrames * 2];
    }

    public float Volume
    {
        get => Volatile.Read(ref volume);
        set => Volatile.Write(ref volume, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>Frames the mixer has played since the voice was made or last cleared.</summary>
    public long PlayedFrames => Volatile.Read(ref played);

    /// <summary>Frames written and not yet played.</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref written) - Volatile.Read(ref played));

    /// <summary>Room for this many frames now.</summary>
    public int FreeFrames => capacityFrames - BufferedFrames;

    /// <summary>Appends interleaved stereo frames as far as there is room; returns the frames taken.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        int frames = Math.Min(stereo.Length / 2, FreeFrames);
        long w = Volatile.Read(ref written);
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((w + i) % capacityFrames) * 2;
            ring[at] = stereo[2 * i];
            ring[at + 1] = stereo[2 * i + 1];
        }
        Volatile.Write(ref written, w + frames);
        return frames;
    }

    /// <summary>Forgets what is buffered and restarts the played clock at 0. Call while the writer is idle.</summary>
    public void Clear()
    {
        Volatile.Write(ref played, 0);
        Volatile.Write(ref written, 0);
    }

    internal void MixInto(Span<float> output, float gain)
    {
        int frames = output.Length / 2;
        long p = Volatile.Read(ref played);
        int available = (int)Math.Min(frames, Volatile.Read(ref written) - p);
        float g = gain * Volume;
        for (int i = 0; i < available; i++)
        {
            int at = (int)((p + i) % capacityFrames) * 2;
            output[2 * i] += ring[at] * g;
            output[2 * i + 1] += ring[at + 1] * g;
        }
        if (available > 0) Volatile.Write(ref played, p + available);
    }
}
