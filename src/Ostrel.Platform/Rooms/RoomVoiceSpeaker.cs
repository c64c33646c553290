using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.LipSync;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// Plays one remote player's voice at its node: a 60 ms jitter buffer in front of a stream voice of the mixer, panned
/// and rolled off by where the node is from the listener. What is heard is also handed, in step with the ear, to the
/// node's <see cref="LipSyncContext"/>. An <see cref="AudioSource"/> on the node, when there is one, lends its mute and
/// volume (the remote player's mute switch acts on it). Made by <see cref="RoomVoice.AttachSpeaker"/>.
/// </summary>
public sealed class RoomVoiceSpeaker : Component
{
    /// <summary>Audio held before a talk spurt starts playing, to ride out uneven arrival.</summary>
    public const int JitterMilliseconds = 60;

    /// <summary>Beyond this much buffered audio, arriving frames are dropped so the delay cannot grow.</summary>
    public const int MaxBufferedMilliseconds = 200;

    private const int TapCapacity = RoomVoice.SampleRate;

    [NonSerialized]
    private readonly object gate = new();

    [NonSerialized]
    private readonly AudioStreamVoice stream = new(RoomVoice.SampleRate / 2);

    [NonSerialized]
    private readonly float[] tap = new float[TapCapacity];

    [NonSerialized]
    private float[] stereo = new float[RoomVoice.FrameSamples * 2 * 3];

    [NonSerialized]
    private float[] tapChunk = new float[TapCapacity];

    [NonSerialized]
    private long tapWritten;

    [NonSerialized]
    private long tapRead;

    [NonSerialized]
    private float gainLeft = 0.7071f;

    [NonSerialized]
    private float gainRight = 0.7071f;

    [NonSerialized]
    private bool registered;

    /// <summary>The remote player this speaker plays.</summary>
    public int PlayerId { get; internal set; }

    /// <summary>Silences the ear (the mouth still moves: the player is talking).</summary>
    public bool Muted { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 30f;

    /// <summary>Frames handed to the buffer, and frames dropped: over the cap, or quiet while more than the target waits.</summary>
    public int FramesQueued { get; private set; }

    public int FramesDropped { get; private set; }

    /// <summary>Audio waiting to be heard, in milliseconds.</summary>
    public double BufferedMilliseconds => stream.BufferedFrames * 1000.0 / RoomVoice.SampleRate;

    /// <summary>The stream the mixer plays (tests and benchmarks read its clock).</summary>
    internal AudioStreamVoice Stream => stream;

    protected override void OnEnable()
    {
        if (!registered)
        {
            AudioRuntime.Core.AddStream(stream);
            registered = true;
        }
        UpdateGains();
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            AudioRuntime.Core.RemoveStream(stream);
            registered = false;
        }
    }

    protected override void Update()
    {
        UpdateGains();
        FeedLipSync();
    }

    /// <summary>
    /// Queues one decoded 20 ms frame (any thread). After silence the buffer first fills to <see cref="JitterMilliseconds"/>.
    /// </summary>
    internal void Enqueue(ReadOnlySpan<float> mono)
    {
        lock (gate)
        {
            int buffered = stream.BufferedFrames;
            // A burst of late frames would keep the delay up for good: quiet frames beyond the target are skipped to drain it.
            bool overTarget = buffered > JitterMilliseconds * RoomVoice.SampleRate / 1000;
            if (buffered + mono.Length > MaxBufferedMilliseconds * RoomVoice.SampleRate / 1000 || (overTarget && IsQuiet(mono)))
            {
                FramesDropped++;
                return;
            }
            int prefill = buffered == 0 ? Math.Max(0, JitterMilliseconds * RoomVoice.SampleRate / 1000 - mono.Length) : 0;
            int frames = prefill + mono.Length;
            if (stereo.Length < frames * 2) stereo = new float[frames * 2];
            float left = Volatile.Read(ref gainLeft), right = Volatile.Read(ref gainRight);
            Array.Clear(stereo, 0, prefill * 2);
            for (int i = 0; i < mono.Length; i++)
            {
                stereo[2 * (prefill + i)] = mono[i] * left;
                stereo[2 * (prefill + i) + 1] = mono[i] * right;
            }
            int taken = stream.Write(stereo.AsSpan(0, frames * 2));
            for (int i = 0; i < taken; i++) tap[(tapWritten + i) % TapCapacity] = i < prefill ? 0f : mono[i - prefill];
            tapWritten += taken;
            FramesQueued++;
        }
    }

    private static bool IsQuiet(ReadOnlySpan<float> mono)
    {
        float energy = 0f;
        foreach (float sample in mono) energy += sample * sample;
        return energy / Math.Max(1, mono.Length) < 1e-4f;
    }

    private void UpdateGains()
    {
        AudioSource? source = GetComponent<AudioSource>();
        bool silent = Muted || source is { Mute: true };
        // Muting acts on what is already buffered too; the pan follows with the next frames.
        stream.Volume = silent ? 0f : source?.Volume ?? 1f;
        Transform? ears = AudioListener.Current is { IsDestroyed: false } listener ? listener.Transform : Camera.Main?.Transform;
        Vector3 relative = Transform.Position;
        if (ears is not null) relative = Vector3.Transform(Transform.Position - ears.Position, Quaternion.Inverse(ears.Rotation));
        float attenuation = SpatialMath.Attenuation(relative.Length(), MinDistance, MaxDistance, AudioRolloffMode.Logarithmic, SpatializerParameters.Off, false);
        (float left, float right) = SpatialMath.Pan(relative);
        Volatile.Write(ref gainLeft, left * attenuation);
        Volatile.Write(ref gainRight, right * attenuation);
    }

    // What the mixer has played since last frame goes to the lip-sync context, so the mouth moves with the ear.
    private void FeedLipSync()
    {
        int count;
        lock (gate)
        {
            long played = stream.PlayedFrames;
            if (played > tapWritten) played = tapWritten;
            if (played - tapRead > TapCapacity) tapRead = played - TapCapacity;
            count = (int)(played - tapRead);
            for (int i = 0; i < count; i++) tapChunk[i] = tap[(tapRead + i) % TapCapacity];
            tapRead = played;
        }
        if (count > 0 && GetComponent<LipSyncContext>() is { } context) context.ProcessAudio(tapChunk.AsSpan(0, count), RoomVoice.SampleRate);
    }
}
