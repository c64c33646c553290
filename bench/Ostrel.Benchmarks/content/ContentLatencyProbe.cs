/*
 * Prints latency percentiles for a GraphQL request and for MQTT delivery through two brokers.
 * RunAsync starts one service harness, then passes each operation to Report, which warms it up,
 * times it one call at a time and sorts the results. The MQTT rig is started and disposed once per
 * broker, while the harness stays up throughout.
 */
using System.Diagnostics;
using Ostrel.ServiceContract;

namespace Ostrel.Benchmarks.Content;

/// <summary>
/// Percentiles the benchmark columns do not give (p99): <c>dotnet run -c Release --project bench/Ostrel.Benchmarks -- --content-latency 2000</c>.
/// </summary>
static class ContentLatencyProbe
{
    public static async Task RunAsync(int samples)
    {
        await using var harness = await ContentServiceHarness.StartAsync();
        var form = new Dictionary<string, string>
        {
            ["access_token"] = harness.AppToken,
            ["doc_id"] = ServiceDocIds.MediaNodeQuery.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["variables"] = "{\"media_id\":\"" + SeedIds.ManyCommentsMediaId + "\"}",
        };
        Report("graphql MediaNodeQuery round trip", samples, async () =>
        {
            using var response = await harness.Client.PostAsync(ServicePaths.GraphQL, new FormUrlEncodedContent(form));
            // Reading the body to the end makes the timing cover the whole response.
            await response.Content.ReadAsByteArrayAsync();
        });
        foreach (var mosquitto in new[] { false, true })
        {
            await using var rig = await MqttLatencyRig.StartAsync(harness, mosquitto);
            Report($"mqtt publish -> receive ({(mosquitto ? "mosquitto" : "service")})", samples, rig.RoundTripAsync);
        }
    }

    /// <summary>
    /// Needs at least one sample, because the percentile and maximum lookups index into the array.
    /// </summary>
    static void Report(string name, int samples, Func<Task> operation)
    {
        // Up to 200 untimed calls let connections and compiled code settle first.
        for (var i = 0; i < Math.Min(200, samples); i++) operation().GetAwaiter().GetResult();
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            operation().GetAwaiter().GetResult();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        // Nearest-rank percentile on the sorted times: with 2000 samples p99 is index ceil(1980) -
        // 1 = 1979. The Math.Min keeps the index inside the array.
        double P(double q) => times[Math.Min(samples - 1, (int)Math.Ceiling(q * samples) - 1)];
        Console.WriteLine($"{name}: n={samples} p50={P(0.50):F3} ms p90={P(0.90):F3} ms p99={P(0.99):F3} ms max={times[^1]:F3} ms");
    }
}
