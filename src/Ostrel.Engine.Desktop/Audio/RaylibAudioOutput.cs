/*
 * Plays the engine's mix through a raylib stream. TryOpen brings up the device, then the stream,
 * then the mixer thread, and undoes the device if the stream is refused. Loop renders into one
 * reused block and copies it to the stream, while Dispose stops the thread before it releases what
 * the thread uses.
 */
using Raylib_cs;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// The default sound device through a raylib audio stream: 48 kHz stereo float in 10 ms blocks, refilled by a thread of
/// its own whenever the device has played one.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly AudioMixCore core;
    private readonly AudioStream stream;
    private readonly float[] block;
    private readonly Thread thread;
    /// <summary>
    /// Volatile because Dispose writes it on one thread while Loop polls it on another.
    /// </summary>
    private volatile bool stopping;

    private RaylibAudioOutput(AudioMixCore core, AudioStream stream, int blockFrames)
    {
        this.core = core;
        this.stream = stream;
        BlockFrames = blockFrames;
        // Two interleaved samples per frame: 480 frames need 960 floats.
        block = new float[blockFrames * 2];
        thread = new Thread(Loop) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
    }

    public string Name => "raylib";

    public int BlockFrames { get; }

    /// <summary>Opens the default device, or null (logged) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(AudioMixCore core, int blockFrames = 480)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                DesktopLog.Info("[Audio] no sound device; the mixer runs silently");
                return null;
            }

            // Must precede LoadAudioStream, since a stream takes its buffer size from this default
            // when created.
            Raylib.SetAudioStreamBufferSizeDefault(blockFrames);
            AudioStream stream = Raylib.LoadAudioStream((uint)core.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                DesktopLog.Info("[Audio] the sound device refused a 48 kHz float stream; the mixer runs silently");
                return null;
            }

            var output = new RaylibAudioOutput(core, stream, blockFrames);
            Raylib.PlayAudioStream(stream);
            output.thread.Start();
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            DesktopLog.Error($"[Audio] the sound library could not be loaded: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        // A second Dispose returns here, so the stream and device are released once.
        if (stopping) return;
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(1));
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    private void Loop()
    {
        while (!stopping)
        {
            // Refills until no played buffer is left, so a late wake-up catches up before sleeping
            // again.
            while (!stopping && Raylib.IsAudioStreamProcessed(stream))
            {
                core.Render(block);
                fixed (float* samples = block)
                {
                    // The count is in frames, not floats: 480 for a 960-float block.
                    Raylib.UpdateAudioStream(stream, samples, BlockFrames);
                }
            }
            Thread.Sleep(1);
        }
    }
}
