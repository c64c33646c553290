using System.Diagnostics;
using Ostrel.Platform.Rooms;

namespace Ostrel.Benchmarks.Rooms;

/// <summary>
/// A microphone that hands over each 20 ms frame once it has been spoken, silent but for a short 1 kHz burst at the start
/// of every <see cref="ClickEvery"/>th frame; it notes when each burst was spoken.
/// </summary>
sealed class ClickCapture : IRoomVoiceCapture
{
    public const int ClickEvery = 25;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frame;
    private double start = double.NaN;

    /// <summary>Seconds on <see cref="Clock"/> at which each burst began.</summary>
    public List<double> Spoken { get; } = [];

    public Stopwatch Clock => clock;

    public bool ReadFrame(Span<float> samples)
    {
        if (double.IsNaN(start)) start = clock.Elapsed.TotalSeconds;
        double due = start + (frame + 1) * RoomVoice.FrameMilliseconds / 1000.0;
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        samples.Clear();
        if (frame % ClickEvery == 5)
        {
            for (int i = 0; i < 240; i++) samples[i] = 0.8f * MathF.Sin(2f * MathF.PI * 1000f * i / RoomVoice.SampleRate);
            lock (Spoken) Spoken.Add(start + frame * RoomVoice.FrameMilliseconds / 1000.0);
        }
        frame++;
        return true;
    }

    public void Dispose()
    {
    }
}
