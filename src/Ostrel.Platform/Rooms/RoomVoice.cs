using Concentus;
using Concentus.Enums;
using Ostrel.Engine;
using Ostrel.Platform.Voice;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// Room voice over a <see cref="RoomClient"/>: the microphone stand-in (the capture device, or the WAV file of
/// <c>--voice-wav</c>) is read in 20 ms frames at 48 kHz mono, Opus-encoded and sent while <see cref="RecorderEnabled"/>
/// and <see cref="TransmitEnabled"/> are on and the client is in a room. Frames of other players are decoded on the
/// network thread into the <see cref="RoomVoiceSpeaker"/> attached for that player (<see cref="AttachSpeaker"/>);
/// frames for a player without one, and frames that do not decode, are dropped. Switches and speakers: main thread.
/// </summary>
public sealed class RoomVoice : IRoomCallbacks, IDisposable
{
    public const int SampleRate = 48000;
    public const int FrameMilliseconds = 20;
    public const int FrameSamples = SampleRate * FrameMilliseconds / 1000;

    private const int MaxConcealedFrames = 2;

    private readonly RoomClient client;
    private readonly Func<IRoomVoiceCapture?> openCapture;
    private readonly object gate = new();
    private readonly Dictionary<int, RemoteVoice> remotes = [];
    private readonly HashSet<int> muted = [];
    private Thread? recorder;
    private volatile bool recording;
    private volatile bool transmitting = true;
    private int framesSent;
    private int framesReceived;
    private int framesDropped;

    /// <param name="openCapture">Opens the microphone; by default the WAV file of <see cref="VoiceInputSettings.WavFile"/>, else the device.</param>
    public RoomVoice(RoomClient client, Func<IRoomVoiceCapture?>? openCapture = null)
    {
        this.client = client;
        this.openCapture = openCapture ?? OpenDefaultCapture;
        client.VoiceReceived += OnVoiceFrame;
        client.AddCallbackTarget(this);
        ThreadPool.QueueUserWorkItem(_ => WarmCodec());
    }

    /// <summary>Whether the microphone is read at all (the voice recorder switch). Opening it may fail: logged, and it stays off.</summary>
    public bool RecorderEnabled
    {
        get => recording;
        set
        {
            if (value == recording) return;
            if (value) StartRecorder();
            else recording = false;
        }
    }

    /// <summary>Whether what the recorder reads is sent (off: the local user is muted for everybody).</summary>
    public bool TransmitEnabled
    {
        get => transmitting;
        set => transmitting = value;
    }

    public int FramesSent => Volatile.Read(ref framesSent);

    public int FramesReceived => Volatile.Read(ref framesReceived);

    /// <summary>Frames that did not decode or had no speaker.</summary>
    public int FramesDropped => Volatile.Read(ref framesDropped);

    /// <summary>
    /// Plays <paramref name="playerId"/>'s voice at <paramref name="node"/> (a speaker component is added, or the one
    /// already there reused) and returns the speaker. The node's lip-sync context, if any, hears it too.
    /// </summary>
    public RoomVoiceSpeaker AttachSpeaker(int playerId, SceneNode node)
    {
        RoomVoiceSpeaker speaker = node.GetComponent<RoomVoiceSpeaker>() ?? node.AddComponent<RoomVoiceSpeaker>();
        speaker.PlayerId = playerId;
        lock (gate)
        {
            speaker.Muted = muted.Contains(playerId);
            if (remotes.TryGetValue(playerId, out RemoteVoice? remote)) remote.Speaker = speaker;
            else remotes[playerId] = new RemoteVoice(speaker);
        }
        return speaker;
    }

    /// <summary>Stops playing <paramref name="playerId"/>'s voice; the speaker component stays on its node, silent.</summary>
    public void DetachSpeaker(int playerId)
    {
        lock (gate) remotes.Remove(playerId);
    }

    /// <summary>Mutes or unmutes a remote player's voice here (their speaker, now and when attached later).</summary>
    public void SetPlayerMuted(int playerId, bool isMuted)
    {
        lock (gate)
        {
            if (isMuted) muted.Add(playerId);
            else muted.Remove(playerId);
            if (remotes.TryGetValue(playerId, out RemoteVoice? remote)) remote.Speaker.Muted = isMuted;
        }
    }

    public bool IsPlayerMuted(int playerId)
    {
        lock (gate) return muted.Contains(playerId);
    }

    void IRoomCallbacks.OnPlayerLeft(RoomPlayer player)
    {
        lock (gate)
        {
            remotes.Remove(player.Id);
            muted.Remove(player.Id);
        }
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        lock (gate)
        {
            remotes.Clear();
            muted.Clear();
        }
    }

    public void Dispose()
    {
        recording = false;
        client.VoiceReceived -= OnVoiceFrame;
        client.RemoveCallbackTarget(this);
        recorder?.Join(TimeSpan.FromSeconds(1));
    }

    private static IRoomVoiceCapture? OpenDefaultCapture()
    {
        string? error;
        IRoomVoiceCapture? capture = VoiceInputSettings.WavFile is { } wav
            ? RoomVoiceWavCapture.Open(wav, out error)
            : RoomVoiceDeviceCapture.Open(out error);
        if (capture is null) EngineRuntime.LogWarning("[Rooms] no room voice from this device: " + error);
        return capture;
    }

    private static int warmed;

    // The codec's first frames run cold (compiled on first use) and would delay the first words heard.
    private static void WarmCodec()
    {
        if (Interlocked.Exchange(ref warmed, 1) != 0) return;
        IOpusEncoder encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        IOpusDecoder decoder = OpusCodecFactory.CreateDecoder(SampleRate, 1);
        var frame = new float[FrameSamples];
        var packet = new byte[ServiceContract.Rooms.RoomProtocol.MaxOpusFrameBytes];
        for (int i = 0; i < 5; i++)
        {
            frame[i * 97 % FrameSamples] = 0.5f;
            int length = encoder.Encode(frame, FrameSamples, packet, packet.Length);
            if (length > 0) decoder.Decode(packet.AsSpan(0, length), frame, FrameSamples, false);
        }
    }

    private void StartRecorder()
    {
        IRoomVoiceCapture? capture = openCapture();
        if (capture is null) return;
        recording = true;
        recorder = new Thread(() => Record(capture)) { IsBackground = true, Name = "Room voice recorder" };
        recorder.Start();
    }

    private void Record(IRoomVoiceCapture capture)
    {
        using (capture)
        {
            IOpusEncoder encoder = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            var frame = new float[FrameSamples];
            var packet = new byte[ServiceContract.Rooms.RoomProtocol.MaxOpusFrameBytes];
            int sequence = 0;
            while (recording)
            {
                if (!capture.ReadFrame(frame))
                {
                    EngineRuntime.Log("[Rooms] the voice input has ended");
                    break;
                }
                if (!transmitting) continue;
                int length = encoder.Encode(frame, FrameSamples, packet, packet.Length);
                if (length <= 0) continue;
                client.SendVoice(sequence++, packet.AsSpan(0, length).ToArray());
                Interlocked.Increment(ref framesSent);
            }
            recording = false;
        }
    }

    // Network thread.
    private void OnVoiceFrame(int playerId, int sequence, byte[] opus)
    {
        RemoteVoice? remote;
        lock (gate) remotes.TryGetValue(playerId, out remote);
        if (remote is null)
        {
            Interlocked.Increment(ref framesDropped);
            return;
        }
        Interlocked.Increment(ref framesReceived);
        lock (remote)
        {
            // Lost frames since the last good one are concealed (at most two); a late or repeated one is too late.
            if (remote.LastSequence is int last)
            {
                int gap = sequence - last - 1;
                if (gap < 0) return;
                for (int i = 0; i < Math.Min(gap, MaxConcealedFrames); i++)
                {
                    if (remote.TryDecode(ReadOnlySpan<byte>.Empty)) remote.Speaker.Enqueue(remote.Pcm);
                }
            }
            if (remote.TryDecode(opus))
            {
                remote.LastSequence = sequence;
                remote.Speaker.Enqueue(remote.Pcm);
            }
            else
            {
                Interlocked.Increment(ref framesDropped);
            }
        }
    }

    private sealed class RemoteVoice(RoomVoiceSpeaker speaker)
    {
        private readonly IOpusDecoder decoder = OpusCodecFactory.CreateDecoder(SampleRate, 1);

        public RoomVoiceSpeaker Speaker { get; set; } = speaker;

        public int? LastSequence { get; set; }

        public float[] Pcm { get; } = new float[FrameSamples];

        /// <summary>Decodes one packet (empty: conceals a lost one) into <see cref="Pcm"/>; false for a packet that is no Opus frame of 20 ms.</summary>
        public bool TryDecode(ReadOnlySpan<byte> packet)
        {
            try
            {
                return decoder.Decode(packet, Pcm, FrameSamples, false) == FrameSamples;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                decoder.ResetState();
                return false;
            }
        }
    }
}
