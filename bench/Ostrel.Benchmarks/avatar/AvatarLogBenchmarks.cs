using BenchmarkDotNet.Attributes;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>What one avatar log message costs its caller: formatting and the enqueue; the drain thread writes.</summary>
[MemoryDiagnoser]
public class AvatarLogBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineRuntime.LogMessageReceivedThreaded += (_, _, _) => { };
        LW.Instance.Mode = LW.LogMode.Buffered;
    }

    [GlobalCleanup]
    public void Cleanup() => LW.Instance.Flush();

    [Benchmark]
    public void BufferedMessageWithTwoArguments() => LW.Log("CreateAvatarAsync: {0:F2}ms - body {1:F2}ms", 12.5, 3.25);

    [Benchmark]
    public void DroppedDebugMessage() => LW.LogDebug("not shown {0}", 1);
}
