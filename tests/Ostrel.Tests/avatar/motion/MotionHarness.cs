using System.Collections.Concurrent;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

/// <summary>A fresh engine on a fake clock that records its log.</summary>
internal sealed class MotionHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ConcurrentQueue<(LogKind Kind, string Message)> Log = new();

    public MotionHarness()
    {
        EngineRuntime.Reset(Clock);
        EngineRuntime.LogMessageReceivedThreaded += (message, _, kind) => Log.Enqueue((kind, message));
    }

    public IEnumerable<string> Messages(LogKind kind) => Log.Where(entry => entry.Kind == kind).Select(entry => entry.Message);

    public void Step(float seconds = 1f / 60f)
    {
        Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    public void Steps(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Step(seconds);
        }
    }

    public void Dispose() => EngineRuntime.Reset();
}
