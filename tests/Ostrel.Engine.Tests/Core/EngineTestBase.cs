namespace Ostrel.Engine.Tests.Core;

/// <summary>A fresh engine on a manual clock for every test, with the log captured.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Clock = new ManualClock();
        EngineRuntime.Reset(Clock);
        EngineRuntime.LogMessageReceivedThreaded += (message, stack, kind) =>
        {
            lock (Logged)
            {
                Logged.Add((message, stack, kind));
            }
        };
    }

    protected ManualClock Clock { get; }

    protected List<(string Message, string Stack, LogKind Kind)> Logged { get; } = new();

    /// <summary>Advances the clock by <paramref name="seconds"/> (none by default: no fixed steps) and steps one frame, <paramref name="frames"/> times.</summary>
    protected void StepFrames(int frames = 1, double seconds = 0)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(seconds);
            EngineRuntime.Step();
        }
    }

    public void Dispose()
    {
        EngineRuntime.Reset(new ManualClock());
        GC.SuppressFinalize(this);
    }
}
