using BenchmarkDotNet.Attributes;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI.Core;

/// <summary>
/// Route components and the modal stack repeat their match on every render: a repeated question should
/// cost one cache lookup and allocate only its key.
/// </summary>
[MemoryDiagnoser]
public class KlintPathBenchmarks
{
    private KlintPathCache cache = new();

    [GlobalSetup]
    public void Setup()
    {
        cache = new KlintPathCache();
        KlintPath.Match(cache, "/profile/:profileId", "/profile/123/edit", true);
        KlintPath.Match(cache, "/grid(/:id)", "/grid/7");
    }

    [Benchmark(Baseline = true)]
    public bool RepeatedDeepMatch() => KlintPath.Match(cache, "/profile/:profileId", "/profile/123/edit", true).MatchSuccessful;

    [Benchmark]
    public bool RepeatedExactMatch() => KlintPath.Match(cache, "/grid(/:id)", "/grid/7").MatchSuccessful;

    [Benchmark]
    public bool FirstMatchInAFreshCache() =>
        KlintPath.Match(new KlintPathCache(), "/profile/:profileId", "/profile/123/edit", true).MatchSuccessful;

    [Benchmark]
    public string JoinRoute() => KlintPath.Join("/", "profile", [":profileId"]);
}
