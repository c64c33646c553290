using BenchmarkDotNet.Attributes;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>
/// The avatar bundle's costs: generating it, and the boot-time open of the bundle with its thirteen catalogues on the
/// main thread (the allocation column is the heap growth of that start-up).
/// </summary>
[MemoryDiagnoser]
public class AvatarBundleBenchmarks
{
    private string bundlePath = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineRuntime.LogMessageReceivedThreaded += (_, _, _) => { };
        LW.Instance.Mode = LW.LogMode.Immediate;
        bundlePath = Path.Combine(Path.GetTempPath(), $"ostrel-bench-avatar2-{Environment.ProcessId}");
        File.WriteAllBytes(bundlePath, AvatarBundleContent.Full().ToZip());
        AvatarBuilder.AssetBundlePathOverride = bundlePath;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(bundlePath);

    [Benchmark]
    public int GenerateBundle() => AvatarBundleContent.Full().ToZip().Length;

    [Benchmark]
    public int OpenBundleAndCatalogues()
    {
        AvatarBuilder.UnloadBundleForTests();
        var builder = new SceneNode("AvatarBuilder").AddComponent<AvatarBuilder>();
        int count = builder.GetEyesCount() + builder.GetHairColorCount();
        EngineRuntime.Destroy(builder.Node);
        EngineRuntime.Step();
        return count;
    }
}
