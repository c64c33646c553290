namespace Ostrel.Engine;

/// <summary>
/// Renders and discards blocks so the mixer clock follows a clock: wall time on a thread of its own after
/// <see cref="Start"/>, or a test's clock, caught up by calling <see cref="CatchUp"/>.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly AudioMixCore core;
    private readonly IClock clock;
    private readonly double startTime;
    private readonly float[] block;
    private long framesRendered;
    private Thread? thread;
    private volatile bool stopping;

    public SilentAudioOutput(AudioMixCore core, IClock? clock = null, int blockFrames = 480)
    {
        this.core = core;
        this.clock = clock ?? new SystemClock();
        startTime = this.clock.Now;
        BlockFrames = blockFrames;
        block = new float[blockFrames * 2];
    }

    public string Name => "silent";

    public int BlockFrames { get; }

    /// <summary>Renders on a background thread until disposed.</summary>
    public void Start()
    {
        if (thread is not null) return;
        thread = new Thread(Loop) { IsBackground = true, Name = "Audio mixer (silent)" };
        thread.Start();
    }

    /// <summary>Renders every whole block the clock has passed since the output was made.</summary>
    public void CatchUp()
    {
        long due = (long)((clock.Now - startTime) * core.SampleRate);
        while (framesRendered + BlockFrames <= due)
        {
            core.Render(block);
            framesRendered += BlockFrames;
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join(TimeSpan.FromSeconds(1));
    }

    private void Loop()
    {
        while (!stopping)
        {
            CatchUp();
            Thread.Sleep(2);
        }
    }
}
