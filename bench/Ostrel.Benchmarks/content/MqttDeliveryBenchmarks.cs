/*
 * Times one MQTT delivery through the broker chosen by the Broker parameter. Setup starts the
 * service and then a rig on top of it, and the benchmark runs the rig's round trip.
 */
using BenchmarkDotNet.Attributes;

namespace Ostrel.Benchmarks.Content;

/// <summary>Publish → receive over loopback TLS at QoS 2, the service's broker beside mosquitto.</summary>
[Config(typeof(PercentileConfig))]
public class MqttDeliveryBenchmarks
{
    ContentServiceHarness harness = null!;
    MqttLatencyRig rig = null!;

    [Params("service", "mosquitto")]
    public string Broker { get; set; } = "service";

    [GlobalSetup]
    public void Setup()
    {
        // The harness is needed for both brokers, since the mosquitto rig takes its certificate
        // and data folder from it.
        harness = ContentServiceHarness.StartAsync().GetAwaiter().GetResult();
        rig = MqttLatencyRig.StartAsync(harness, Broker == "mosquitto").GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The rig goes first, because its clients and files depend on the running harness.
        rig.DisposeAsync().AsTask().GetAwaiter().GetResult();
        harness.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public Task PublishToReceive() => rig.RoundTripAsync();
}
