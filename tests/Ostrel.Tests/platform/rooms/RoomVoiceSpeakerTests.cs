/*
 * Checks the playback buffer of a remote player's voice: how deep it starts, when it drops frames,
 * and what reaches the ear and the lip sync. Tests push 20 ms frames with Enqueue, then pull sound
 * with RenderOffline in place of an audio device. EngineRuntime.Step advances the components
 * between those calls, so the order of enqueue, render and step matters.
 */
using Ostrel.Engine;
using Ostrel.Platform.LipSync;
using Ostrel.Platform.Rooms;

namespace Ostrel.Tests.Platform.Rooms;

public sealed class RoomVoiceSpeakerTests : IDisposable
{
    private readonly SceneNode node;
    private readonly RoomVoiceSpeaker speaker;
    /// <summary>
    /// The two amplitudes lie on either side of what the speaker takes for speech, which decides
    /// whether a frame may be dropped early.
    /// </summary>
    private readonly float[] loud = Frame(0.3f);
    private readonly float[] quiet = Frame(0.001f);

    public RoomVoiceSpeakerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        node = new SceneNode("remote player");
        speaker = node.AddComponent<RoomVoiceSpeaker>();
    }

    public void Dispose()
    {
        EngineRuntime.Destroy(node);
        EngineRuntime.Step();
    }

    [Fact]
    public void A_talk_spurt_starts_sixty_milliseconds_deep_and_the_delay_cannot_grow_past_the_cap()
    {
        speaker.Enqueue(loud);
        // One 20 ms frame reads as 60 ms, because a new spurt is led in by 40 ms of silence. The
        // second frame adds only its own 20.
        Assert.Equal(RoomVoiceSpeaker.JitterMilliseconds, speaker.BufferedMilliseconds, 3);
        speaker.Enqueue(loud);
        Assert.Equal(80, speaker.BufferedMilliseconds, 3);

        // Quiet frames beyond the target drain a burst; speech is kept up to the cap.
        speaker.Enqueue(quiet);
        Assert.Equal((80.0, 1), (Math.Round(speaker.BufferedMilliseconds), speaker.FramesDropped));
        for (int i = 0; i < 10; i++) speaker.Enqueue(loud);
        Assert.Equal(RoomVoiceSpeaker.MaxBufferedMilliseconds, speaker.BufferedMilliseconds, 3);
        // From 80 ms, six of the ten loud frames bring the buffer to the 200 ms cap. The other
        // four are dropped, on top of the quiet one.
        Assert.Equal(1 + 4, speaker.FramesDropped);
    }

    [Fact]
    public void What_the_mixer_plays_reaches_the_lip_sync_context_in_step_and_muting_silences_only_the_ear()
    {
        var lips = node.AddComponent<LipSyncContext>();
        speaker.Enqueue(loud);
        speaker.Enqueue(loud);
        EngineRuntime.Step();
        // Nothing has been rendered yet, so queued voice alone must not move the lips.
        Assert.Null(lips.GetCurrentPhonemeFrame());

        var output = new float[2 * 2400];
        AudioRuntime.RenderOffline(output);
        // The output is interleaved stereo. The first 1920 sample pairs are the 40 ms lead-in, and
        // the voice begins in the 480 after them.
        Assert.Equal(0f, output.Take(2 * 1920).Max(Math.Abs));
        Assert.True(output.Skip(2 * 1920).Max(Math.Abs) > 0.05f);
        EngineRuntime.Step();
        Assert.NotNull(lips.GetCurrentPhonemeFrame());

        speaker.Muted = true;
        EngineRuntime.Step();
        AudioRuntime.RenderOffline(output);
        Assert.Equal(0f, output.Max(Math.Abs));
        // 80 ms were queued and the first render took 50, so this second 50 ms render empties the
        // stream. Muted voice is still consumed.
        Assert.Equal(0, speaker.Stream.BufferedFrames);
    }

    private static float[] Frame(float amplitude)
    {
        var frame = new float[RoomVoice.FrameSamples];
        for (int i = 0; i < frame.Length; i++) frame[i] = amplitude * MathF.Sin(2f * MathF.PI * 300f * i / RoomVoice.SampleRate);
        return frame;
    }
}
