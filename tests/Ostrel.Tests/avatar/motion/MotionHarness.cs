using System.Collections.Concurrent;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar.Motion;

/// <summary>A fresh engine on a fake clock that records its log, the avatar log included.</summary>
internal sealed class MotionHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ConcurrentQueue<(LogKind Kind, string Message)> Log = new();

    public MotionHarness()
    {
        EngineRuntime.Reset(Clock);
        // The avatar log writes through at once, so a test reads its lines right after the step that logged them.
        LW.Instance.Flush();
        LW.Instance.Mode = LW.LogMode.Immediate;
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
