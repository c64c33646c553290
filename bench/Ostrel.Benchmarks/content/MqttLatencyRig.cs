/*
 * Measures how long a message takes from publishing to arrival at a subscriber. StartAsync picks
 * the broker, starts a mosquitto process if asked, and connects and subscribes the receiving
 * client before any message is sent. RoundTripAsync then publishes one message and waits on a
 * completion source that the subscriber's handler sets. That source is shared state replaced on
 * each round, so round trips must run one after another. The rig owns its clients and the broker
 * process, but the harness remains the caller's to dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Ostrel.ContentService;
using Ostrel.ServiceContract;

namespace Ostrel.Benchmarks.Content;

/// <summary>
/// One publish → receive path over loopback TLS, through the service's broker (the service publishes) or through
/// Debian's mosquitto with the same certificate (a second client publishes); the subscriber is the same client.
/// </summary>
sealed class MqttLatencyRig : IAsyncDisposable
{
    readonly ContentServiceHarness harness;
    readonly Process? mosquitto;
    readonly IMqttClient subscriber;
    /// <summary>
    /// Null when the service's own broker is measured; RoundTripAsync uses this to choose who
    /// publishes.
    /// </summary>
    readonly IMqttClient? publisher;
    readonly string topic;
    /// <summary>
    /// Continuations run asynchronously so that the benchmark's next step does not execute inside
    /// the MQTT client's receive handler.
    /// </summary>
    TaskCompletionSource received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly byte[] payload = "{\"live_video_comment_create_subscribe\":{\"__typename\":\"LiveVideoCommentCreateResponsePayload\",\"comment\":{\"id\":\"1\",\"text\":\"hello\"}}}"u8.ToArray();

    MqttLatencyRig(ContentServiceHarness harness, Process? mosquitto, IMqttClient subscriber, IMqttClient? publisher, string topic)
    {
        this.harness = harness;
        this.mosquitto = mosquitto;
        this.subscriber = subscriber;
        this.publisher = publisher;
        this.topic = topic;
        // The handler reads the field when a message arrives, so it completes the source of the
        // current round. TrySetResult lets a second message in the same round pass without an
        // exception.
        subscriber.ApplicationMessageReceivedAsync += _ =>
        {
            received.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public static async Task<MqttLatencyRig> StartAsync(ContentServiceHarness harness, bool useMosquitto)
    {
        // The topic is derived from the subscription's document id and variables, so both brokers
        // carry the same topic string.
        var topic = SubscriptionTopics.For(ServiceDocIds.LiveCommentSubscription,
            "{\"data\":{\"client_subscription_id\":\"bench\",\"feedback_id\":\"" + SeedIds.LiveVideoFeedbackId + "\"}}");
        Process? mosquitto = null;
        var port = harness.Broker.Port;
        if (useMosquitto)
        {
            port = FreePort();
            var authority = harness.App.Services.GetRequiredService<CertificateAuthority>();
            var folder = Path.Combine(harness.DataDir, "mosquitto");
            Directory.CreateDirectory(folder);
            // Mosquitto reads its certificate and key from files, so both are exported as PEM.
            // Using the service's certificate lets ConnectAsync validate either broker against the
            // same authority.
            await File.WriteAllTextAsync(Path.Combine(folder, "server.pem"), authority.ServerCertificate.ExportCertificatePem());
            // Expects an ECDSA certificate; GetECDsaPrivateKey returns null for other key types
            // and the export would then throw.
            await File.WriteAllTextAsync(Path.Combine(folder, "server.key"), authority.ServerCertificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
            var config = Path.Combine(folder, "mosquitto.conf");
            // Listens on loopback and accepts clients without credentials, which matches the
            // anonymous connections made below. Persistence is off, so saving state to disk does
            // not enter the timing.
            await File.WriteAllTextAsync(config, $"""
                listener {port} 127.0.0.1
                certfile {Path.Combine(folder, "server.pem")}
                keyfile {Path.Combine(folder, "server.key")}
                allow_anonymous true
                persistence false
                user {Environment.UserName}
                """);
            var start = new ProcessStartInfo("mosquitto") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(config);
            mosquitto = Process.Start(start)!;
            // Waits up to 100 × 50 ms, about 5 seconds, for the new process to accept connections.
            // If it never does, the connect below fails.
            for (var i = 0; i < 100 && !Listening(port); i++) await Task.Delay(50);
        }

        var subscriber = await ConnectAsync(harness, port, useMosquitto);
        // Awaiting the subscription before the rig is returned ensures that the first message has
        // a receiver. Exactly-once is requested here because the delivery level is capped by what
        // the subscriber asked for.
        await subscriber.SubscribeAsync(topic, MqttQualityOfServiceLevel.ExactlyOnce);
        var publisher = useMosquitto ? await ConnectAsync(harness, port, true) : null;
        return new MqttLatencyRig(harness, mosquitto, subscriber, publisher, topic);
    }

    /// <summary>
    /// Connects a client with a random id and a clean session, so nothing carries over from earlier
    /// runs.
    /// </summary>
    static async Task<IMqttClient> ConnectAsync(ContentServiceHarness harness, int port, bool anonymous)
    {
        var ca = harness.Ca;
        var client = new MqttClientFactory().CreateMqttClient();
        var options = new MqttClientOptionsBuilder()
            .WithTcpServer("127.0.0.1", port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId("bench-" + Guid.NewGuid().ToString("N")[..8])
            .WithCleanSession()
            .WithTlsOptions(o => o.UseTls().WithCertificateValidationHandler(e => CertificateAuthority.Validate(ca, new X509Certificate2(e.Certificate))));
        // The service's broker takes a JSON description of the client as the user name and the app
        // token as the password.
        if (!anonymous)
            options.WithCredentials($"{{\"publish_format\":\"JSON\",\"device_id\":\"bench\",\"uid\":{SeedIds.EmployeeViewerId},\"agent\":\"bench\"}}", harness.AppToken);
        await client.ConnectAsync(options.Build());
        return client;
    }

    /// <summary>Publishes once and waits until the subscriber has the message.</summary>
    public async Task RoundTripAsync()
    {
        // The new source must be in place before publishing; otherwise a fast message would
        // complete the old one and this round would wait until the timeout.
        received = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (publisher is null) await harness.Broker.PublishRawAsync(topic, payload);
        else await publisher.PublishBinaryAsync(topic, payload, MqttQualityOfServiceLevel.ExactlyOnce);
        // A lost message ends in a TimeoutException after 10 seconds, so the benchmark cannot
        // hang.
        await received.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    static int FreePort()
    {
        // Binding to port 0 makes the system pick a free port. The listener is closed again so
        // that mosquitto can bind the number itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Tests by opening a TCP connection and closing it again; a refused connection raises
    /// SocketException and counts as not ready.
    /// </summary>
    static bool Listening(int port)
    {
        try
        {
            using var socket = new TcpClient();
            socket.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Clients disconnect while the broker is still running, and the mosquitto process is
        // killed after that. Waiting for its exit lets go of its files before the harness deletes
        // the data folder.
        await subscriber.DisconnectAsync();
        subscriber.Dispose();
        if (publisher is not null)
        {
            await publisher.DisconnectAsync();
            publisher.Dispose();
        }
        if (mosquitto is not null)
        {
            mosquitto.Kill();
            await mosquitto.WaitForExitAsync();
            mosquitto.Dispose();
        }
    }
}
