/*
 * Compares three persisted GraphQL queries against a service running in the same process. Setup
 * starts one harness, and each benchmark posts a form through its shared HttpClient, so
 * connections are reused between calls. The viewer profile query is the baseline that the other
 * two are reported against.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Ostrel.ServiceContract;

namespace Ostrel.Benchmarks.Content;

/// <summary>One persisted operation over loopback TLS, keep-alive connection, as the app sends it.</summary>
[Config(typeof(PercentileConfig))]
[MemoryDiagnoser]
public class GraphQLRoundTripBenchmarks
{
    ContentServiceHarness harness = null!;
    /// <summary>
    /// Builds new content for each request, because HTTP content is disposed with the request it
    /// was sent in. It reads the app token from harness, so Setup must have run.
    /// </summary>
    FormUrlEncodedContent Form(ulong docId, string variables) => new(new Dictionary<string, string>
    {
        ["access_token"] = harness.AppToken,
        ["doc_id"] = docId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["variables"] = variables,
    });

    [GlobalSetup]
    public void Setup() => harness = ContentServiceHarness.StartAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => harness.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Baseline = true)]
    public async Task<int> ViewerProfile()
    {
        using var response = await harness.Client.PostAsync(ServicePaths.GraphQL, Form(ServiceDocIds.ViewerProfileQuery, "{}"));
        // The body is read in full and its length returned, so the transfer is included and the
        // result counts as used.
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark]
    public async Task<int> MediaNode()
    {
        using var response = await harness.Client.PostAsync(ServicePaths.GraphQL,
            Form(ServiceDocIds.MediaNodeQuery, "{\"media_id\":\"" + SeedIds.ManyCommentsMediaId + "\"}"));
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark]
    public async Task<int> CommentsPage()
    {
        using var response = await harness.Client.PostAsync(ServicePaths.GraphQL,
            Form(ServiceDocIds.CommentsQuery, "{\"feedback_id\":\"" + SeedIds.ManyCommentsFeedbackId + "\"}"));
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }
}

/// <summary>
/// Adds median, 95th percentile and maximum to the default columns; the MQTT delivery benchmark
/// uses it too.
/// </summary>
sealed class PercentileConfig : ManualConfig
{
    public PercentileConfig()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }
}
