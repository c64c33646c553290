/*
 * Sends a generated vowel from one room client to another and checks that it moves the listener's
 * lip sync, that muting silences it while frames still arrive, and that sending stops when
 * transmission is turned off. The constructor writes the vowel to a temporary wave file, which the
 * talker plays in a loop. The test passes Frame to RoomPump as the step after each round of
 * servicing, and Frame advances the engine and draws sound from the mixer at the pace of
 * mixerClock. The energy field carries the result from Frame to the assertions.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.LipSync;
using Ostrel.Platform.Rooms;

namespace Ostrel.Services.Tests.Rooms;

[Collection(RoomServiceCollection.Name)]
public sealed class RoomVoiceTests : IDisposable
{
    private readonly RoomServiceFixture service;
    private readonly string wavPath = Path.Combine(Path.GetTempPath(), "ostrel-room-voice-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
    /// <summary>
    /// Holds 4800 stereo frames, two floats each, which is the most one call of Frame can render.
    /// </summary>
    private readonly float[] block = new float[2 * 4800];
    private readonly Stopwatch mixerClock = new();
    private long framesRendered;
    /// <summary>
    /// Sum of the squared samples since it was last set to zero. The test takes more than 1.0 as
    /// sound and exactly 0 as silence.
    /// </summary>
    private double energy;

    public RoomVoiceTests(RoomServiceFixture service)
    {
        this.service = service;
        EngineRuntime.Reset(new ManualClock());
        // This test plays the mixer itself, in real time: no other output may take its samples.
        AudioRuntime.SetOutput(null);
        File.WriteAllBytes(wavPath, Wav16(16000, Vowel(16000, 700f, 1200f, 1.0f)));
    }

    public void Dispose() => File.Delete(wavPath);

    [Fact]
    public void Voice_from_a_wav_reaches_the_other_players_lip_sync_and_stops_being_heard_when_muted()
    {
        var (a, _) = service.Connected(service.EmployeeToken);
        var (b, _) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        {
            a.CreateRoom(new RoomOptions());
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            RoomPump.Until(() => b.InRoom && a.Players.Count == 2, a, b);

            // The file holds one second of sound, so it is looped to last through all the waits
            // below.
            using var talker = new RoomVoice(a, () => RoomVoiceWavCapture.Open(wavPath, out _, loop: true));
            using var listener = new RoomVoice(b);
            var node = new SceneNode("a's avatar at b");
            node.Transform.Position = new Vector3(-1f, 0f, 1f);
            var lips = node.AddComponent<LipSyncContext>();
            RoomVoiceSpeaker speaker = listener.AttachSpeaker(a.LocalPlayerId, node);
            talker.RecorderEnabled = true;
            // Started only now, so the time spent on joining the room does not count as sound the
            // mixer owes.
            mixerClock.Start();

            // Waits for both outcomes, as the voice feeds the mouth and the mixer separately. The
            // pattern also covers the time before there is a first phoneme frame.
            RoomPump.Until(() => lips.GetCurrentPhonemeFrame() is { } frame && frame[(int)Viseme.sil] < 0.5f && energy > 1.0, Frame, a, b);
            Assert.True(talker.FramesSent > 0);
            Assert.Equal(0, listener.FramesDropped);
            Assert.InRange(speaker.BufferedMilliseconds, 0, RoomVoiceSpeaker.MaxBufferedMilliseconds);

            listener.SetPlayerMuted(a.LocalPlayerId, true);
            Assert.True(listener.IsPlayerMuted(a.LocalPlayerId));
            // What this frame still renders is wiped by the next line, so the silence is measured
            // from after the mute.
            Frame();
            energy = 0;
            int queued = speaker.FramesQueued;
            // Half a second of voice keeps arriving (and moving the mouth) while nothing is heard.
            RoomPump.Until(() => speaker.FramesQueued >= queued + 25, Frame, a, b);
            // Squares cannot cancel out, so an exact zero means that each rendered sample was
            // zero.
            Assert.Equal(0.0, energy);

            // The energy is still zero from the check above, so going over 1.0 again takes new
            // sound.
            listener.SetPlayerMuted(a.LocalPlayerId, false);
            RoomPump.Until(() => energy > 1.0, Frame, a, b);

            talker.TransmitEnabled = false;
            int sent = talker.FramesSent;
            talker.RecorderEnabled = false;
            // One frame may still go out after transmission is turned off, but no more than one.
            Assert.InRange(talker.FramesSent, sent, sent + 1);
            EngineRuntime.Destroy(node);
            EngineRuntime.Step();
        }
    }

    // One app frame at b: components update, and the mixer plays what real time says it has played by now.
    private void Frame()
    {
        EngineRuntime.Step();
        long due = (long)(mixerClock.Elapsed.TotalSeconds * AudioMixCore.DefaultSampleRate);
        // Renders what is owed, up to the size of the block. The rest is not lost, since
        // framesRendered grows only by what was played: with 6000 frames due, this call renders
        // 4800 and the next one 1200 plus whatever has come due since. Before the clock starts
        // nothing is due and the method returns early.
        int frames = (int)Math.Min(due - framesRendered, block.Length / 2);
        if (frames <= 0) return;
        Span<float> output = block.AsSpan(0, frames * 2);
        AudioRuntime.RenderOffline(output);
        framesRendered += frames;
        foreach (float sample in output) energy += sample * sample;
    }

    /// <summary>
    /// Adds up the harmonics of 120 Hz, loudest near f1 and f2, with a small floor of 0.005 for the
    /// others. At 16000 samples a second the loop stops below 7800 Hz, so the last harmonic is
    /// number 64 at 7680 Hz. Adding h to the angle gives each harmonic a different phase. The
    /// result is scaled to a peak of 0.3 and must hold at least one sample, as Max throws on an
    /// empty array.
    /// </summary>
    private static float[] Vowel(int rate, float f1, float f2, float seconds)
    {
        var samples = new float[(int)(seconds * rate)];
        const float F0 = 120f;
        for (int h = 1; h * F0 < rate / 2f - 200f; h++)
        {
            float f = h * F0;
            float amplitude = MathF.Exp(-MathF.Pow((f - f1) / 90f, 2)) + 0.6f * MathF.Exp(-MathF.Pow((f - f2) / 130f, 2)) + 0.005f;
            for (int i = 0; i < samples.Length; i++) samples[i] += amplitude * MathF.Sin(2f * MathF.PI * f * i / rate + h);
        }
        float peak = samples.Max(MathF.Abs);
        return Array.ConvertAll(samples, s => 0.3f * s / peak);
    }

    /// <summary>
    /// Writes a mono 16-bit PCM wave file with a 44-byte header. The first size leaves out the 8
    /// bytes before it: 16000 samples make 32000 bytes of data and a RIFF size of 32036.
    /// BinaryWriter writes little-endian, as the format demands.
    /// </summary>
    private static byte[] Wav16(int rate, float[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        // Clamped before the cast, because a value outside the range of short would not convert to
        // the nearest limit.
        foreach (float sample in samples) writer.Write((short)Math.Clamp(sample * 32767f, -32768f, 32767f));
        writer.Flush();
        return stream.ToArray();
    }
}
