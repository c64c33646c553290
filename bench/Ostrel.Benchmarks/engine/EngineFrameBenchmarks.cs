using BenchmarkDotNet.Attributes;

namespace Ostrel.Benchmarks.EngineCore;

using Ostrel.Engine;

/// <summary>
/// One whole engine frame with 1,000 components on 1,000 nodes, each with an Update and nothing else.
/// The clock stands still, so no fixed step runs; a steady-state frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        for (var i = 0; i < Components; i++)
        {
            new SceneNode($"node {i}").AddComponent<Ticker>();
        }

        // The first frame starts every component; later frames are steady state.
        EngineRuntime.Step();
        EngineRuntime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public void StepOneFrame() => EngineRuntime.Step();

    private sealed class Ticker : Component
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }
}
