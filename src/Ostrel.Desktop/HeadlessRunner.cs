using System.Diagnostics;

namespace Ostrel.Desktop;

using Ostrel.Engine;

/// <summary>Steps the engine without a window: a fixed number of frames as fast as possible, or paced until quit.</summary>
public static class HeadlessRunner
{
    private const double FrameSeconds = 1.0 / 72.0;

    public static int Run(int? frames)
    {
        // No device without a window: the mixer's clock follows wall time.
        var audio = new SilentAudioOutput(AudioRuntime.Core);
        audio.Start();
        AudioRuntime.SetOutput(audio);
        try
        {
            return Step(frames);
        }
        finally
        {
            AudioRuntime.SetOutput(null);
        }
    }

    private static int Step(int? frames)
    {
        if (frames is { } count)
        {
            for (var i = 0; i < count && !EngineRuntime.QuitRequested; i++)
            {
                EngineRuntime.Step();
            }

            // As when the window closes: components hear that the application quits.
            EngineRuntime.Quit();
            return 0;
        }

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        var clock = Stopwatch.StartNew();
        var next = 0.0;
        while (!EngineRuntime.QuitRequested && !cancel.IsCancellationRequested)
        {
            EngineRuntime.Step();
            next += FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                cancel.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }

        if (!EngineRuntime.QuitRequested)
        {
            EngineRuntime.Quit();
        }

        return 0;
    }
}
