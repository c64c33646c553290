using BenchmarkDotNet.Attributes;
using Ostrel.Foundation;

namespace Ostrel.Benchmarks.Foundation;

/// <summary>Log calls below the output threshold: what every warning and debug line costs.</summary>
[MemoryDiagnoser]
public class SuppressedLogBenchmarks
{
    private readonly string detail = "detail";
    private int count = 3;

    [Benchmark]
    public void DebugWithTwoTexts() => Lumberjack.D(Tags.KLINTUI, "mounted ", detail);

    [Benchmark]
    public void WarningWithFourValues() => Lumberjack.W(Tags.LAYOUT, "node ", detail, " count ", detail);

    [Benchmark]
    public void WarningWithABoxedNumber() => Lumberjack.W(Tags.LAYOUT, "count ", count++);
}
