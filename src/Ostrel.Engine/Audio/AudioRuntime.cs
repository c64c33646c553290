using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// The engine's side of the mixer: keeps the sources that play and, once a frame, publishes them with their gains for
/// the current listener pose. The output (a device, a silent clock or a test) renders from the published snapshot.
/// </summary>
public static class AudioRuntime
{
    private static readonly List<AudioSource> Active = new();
    private static long[] priorityKeys = new long[64];
    private static bool overflowLogged;

    public static AudioMixCore Core { get; } = new();

    /// <summary>The output in use, if any; replacing it disposes the previous one.</summary>
    public static IAudioOutput? Output { get; private set; }

    /// <summary>Sources asked to play and not yet stopped or finished (main thread).</summary>
    public static int ActiveSourceCount => Active.Count;

    public static void SetOutput(IAudioOutput? output)
    {
        IAudioOutput? old = Output;
        Output = output;
        if (old is not null && !ReferenceEquals(old, output)) old.Dispose();
    }

    /// <summary>Renders <paramref name="frames"/> frames at once into <paramref name="destination"/> (stereo), for tests and tools.</summary>
    public static void RenderOffline(Span<float> destination, int blockFrames = 480)
    {
        for (int at = 0; at < destination.Length; at += blockFrames * 2)
        {
            Core.Render(destination.Slice(at, Math.Min(blockFrames * 2, destination.Length - at)));
        }
    }

    internal static void Activate(AudioSource source)
    {
        if (source.ActiveIndex >= 0) return;
        source.ActiveIndex = Active.Count;
        Active.Add(source);
    }

    internal static void Deactivate(AudioSource source)
    {
        int index = source.ActiveIndex;
        if (index < 0) return;
        int last = Active.Count - 1;
        Active[index] = Active[last];
        Active[index].ActiveIndex = index;
        Active.RemoveAt(last);
        source.ActiveIndex = -1;
    }

    /// <summary>Hands this frame's voices to the mixer. Called by the engine once a frame, after destroys.</summary>
    internal static void PublishFrame()
    {
        // Without a listener the head camera hears; without either, the origin facing +z.
        Transform? ears = AudioListener.Current is { IsDestroyed: false } listener ? listener.Transform : Active.Count > 0 ? Camera.Main?.Transform : null;
        Vector3 listenerPosition = Vector3.Zero;
        Quaternion listenerInverse = Quaternion.Identity;
        if (ears is not null)
        {
            listenerPosition = ears.Position;
            listenerInverse = Quaternion.Inverse(ears.Rotation);
        }

        for (int i = Active.Count - 1; i >= 0; i--)
        {
            AudioSource source = Active[i];
            if (source.IsDestroyed || !source.IsPlaying) Deactivate(source);
        }

        MixSnapshot snapshot = Core.BackSnapshot;
        snapshot.Clear();
        int count = Math.Min(Active.Count, AudioMixCore.SnapshotCapacity);
        if (count < Active.Count && !overflowLogged)
        {
            overflowLogged = true;
            EngineRuntime.LogWarning($"{Active.Count} audio sources play at once; only {count} are mixed.");
        }

        int audibleFromPriority = MarkAudible(count);
        for (int i = 0; i < count; i++)
        {
            AudioSource source = Active[i];
            AudioClip? clip = source.Clip;
            (float left, float right) = SpatialMath.SourceGains(source, listenerPosition, listenerInverse);
            ref VoiceParams voice = ref snapshot.Voices[i];
            voice.Slot = source.Slot;
            voice.Data = clip?.Data;
            voice.Channels = clip?.Channels ?? 1;
            voice.Frames = clip?.Samples ?? 0;
            voice.Step = clip is null ? 1 : (double)clip.Frequency / Core.SampleRate * source.Pitch;
            voice.Loop = source.Loop;
            voice.Audible = audibleFromPriority < 0 || (priorityKeys[i] & 1) == 0;
            voice.GainLeft = left;
            voice.GainRight = right;
            voice.Token = source.Slot.Token;
            voice.StartDspFrame = source.Slot.StartDspFrame;
            voice.StartPosition = source.Slot.StartPosition;
        }
        snapshot.Count = count;
        Core.Publish();
    }

    /// <summary>
    /// With more voices than the mixer plays, marks the least important (highest priority value, then latest) silent by
    /// setting bit 0 of their entry in <see cref="priorityKeys"/>; returns -1 when every voice is audible.
    /// </summary>
    private static int MarkAudible(int count)
    {
        if (count <= AudioMixCore.MaxAudibleVoices) return -1;
        if (priorityKeys.Length < count) priorityKeys = new long[Math.Max(count, priorityKeys.Length * 2)];
        Span<long> order = count <= 1024 ? stackalloc long[count] : new long[count];
        for (int i = 0; i < count; i++) order[i] = ((long)Math.Clamp(Active[i].Priority, 0, 256) << 32) | (uint)i;
        order.Sort();
        for (int rank = 0; rank < count; rank++)
        {
            int index = (int)(order[rank] & 0xFFFFFFFF);
            priorityKeys[index] = rank < AudioMixCore.MaxAudibleVoices ? 0 : 1;
        }
        return AudioMixCore.MaxAudibleVoices;
    }

    /// <summary>Forgets every source and mixer and restarts the clock; part of <see cref="EngineRuntime.Reset"/>.</summary>
    internal static void Reset()
    {
        foreach (AudioSource source in Active) source.ActiveIndex = -1;
        Active.Clear();
        AudioListener.ResetRegistry();
        AudioMixer.ResetRegistry();
        overflowLogged = false;
        Core.BackSnapshot.Clear();
        Core.Publish();
        Core.ResetClock();
    }
}
