/*
 * Runs an MQTT server on loopback that pushes live comments and video status changes to subscribed
 * clients. StartAsync picks the port, attaches the handlers and begins listening. From then on
 * ValidateConnection checks who connects, InterceptSubscription parses topics and records them in
 * topicsByClient, and InterceptPublish turns away messages that clients send. PublishCommentAsync
 * and PublishStatusAsync look up matching topics in that map and inject one message per topic, so
 * a topic missing from it gets nothing from them. Unsubscribing and disconnecting take entries out
 * again. Before StartAsync, publishing and dropping do nothing.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MQTTnet;
using MQTTnet.Protocol;
using MQTTnet.Server;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Mqtt;

/// <summary>
/// The MQTT broker on loopback TLS. A client connects with its user JSON (uid) and an app token of that user as
/// password; it may subscribe only literal live-comment and live-status topics of existing feedback and videos,
/// at most <see cref="MaxSubscriptionsPerClient"/>, and may not publish. The service publishes one-root payloads.
/// </summary>
public sealed class MqttBroker(ContentServiceOptions options, CertificateAuthority authority, TokenStore tokens, ContentDatabase database,
    ILogger<MqttBroker> log) : IHostedService, ILiveEvents, IDisposable
{
    public const int MaxSubscriptionsPerClient = 64;
    /// <summary>
    /// The sender id of the service's own messages. InterceptPublish lets messages through by this
    /// id, so ValidateConnection must keep clients from taking it.
    /// </summary>
    const string ServiceClientId = "ostrel-content-service";

    MqttServer? server;
    /// <summary>
    /// Client id, then the literal topic string, to its parsed form. Handlers and publishing
    /// methods can run at the same time, hence concurrent maps on both levels.
    /// </summary>
    readonly ConcurrentDictionary<string, ConcurrentDictionary<string, SubscriptionTopic>> topicsByClient = new();

    public int Port { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // A configured port of 0 means any free one, and Port then holds the number really used,
        // not 0.
        Port = options.MqttPort != 0 ? options.MqttPort : FreeLoopbackPort();
        // The default endpoint is the unencrypted one; with it off, clients reach the broker only
        // through TLS on the loopback address.
        var serverOptions = new MqttServerOptionsBuilder()
            .WithoutDefaultEndpoint()
            .WithEncryptedEndpoint()
            .WithEncryptedEndpointBoundIPAddress(IPAddress.Loopback)
            .WithEncryptedEndpointPort(Port)
            .WithEncryptionCertificate(authority.ServerCertificate)
            .WithEncryptionSslProtocol(System.Security.Authentication.SslProtocols.Tls12 | System.Security.Authentication.SslProtocols.Tls13)
            .Build();
        server = new MqttServerFactory().CreateMqttServer(serverOptions);
        // The handlers go on before server.StartAsync, so the first client to connect already
        // meets the checks.
        server.ValidatingConnectionAsync += ValidateConnection;
        server.InterceptingSubscriptionAsync += InterceptSubscription;
        server.InterceptingUnsubscriptionAsync += e =>
        {
            if (topicsByClient.TryGetValue(e.ClientId, out var topics)) topics.TryRemove(e.Topic, out _);
            return Task.CompletedTask;
        };
        server.InterceptingPublishAsync += InterceptPublish;
        // Without this a departed client's topics would stay in the map, count against its quota
        // when it returns and still be published to.
        server.ClientDisconnectedAsync += e =>
        {
            topicsByClient.TryRemove(e.ClientId, out _);
            return Task.CompletedTask;
        };
        await server.StartAsync();
        log.LogInformation("MQTT broker listening on 127.0.0.1:{Port} (TLS)", Port);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (server is null) return;
        try
        {
            await server.StopAsync(new MqttServerStopOptions());
        }
        catch (InvalidOperationException e)
        {
            // The library's listener clean-up can race a connection that closes at the same moment; the sockets are gone either way.
            log.LogWarning(e, "MQTT broker stopped while a connection was closing");
        }
    }

    public void Dispose() => server?.Dispose();

    /// <summary>
    /// Binds to port 0 so the system assigns a free port, reads the number back and releases it for
    /// the broker to bind.
    /// </summary>
    static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Runs three checks in order, each with its own reason code: the client id, the JSON user
    /// name, then the password as a token. Success is set only after all three.
    /// </summary>
    Task ValidateConnection(ValidatingConnectionEventArgs e)
    {
        if (string.IsNullOrEmpty(e.ClientId) || e.ClientId.Length > 128 || e.ClientId == ServiceClientId)
        {
            e.ReasonCode = MqttConnectReasonCode.ClientIdentifierNotValid;
            return Task.CompletedTask;
        }
        var uid = UidOf(e.UserName);
        if (uid is null)
        {
            log.LogInformation("MQTT connect refused for {Client}: the user name is not the expected JSON", e.ClientId);
            e.ReasonCode = MqttConnectReasonCode.BadUserNameOrPassword;
            return Task.CompletedTask;
        }
        // The token must be known, be of the App kind and belong to the claimed user. The ids are
        // compared as text, so a uid of "007" does not match user "7".
        var owner = tokens.Find(e.Password);
        if (owner is null || owner.Kind != TokenKind.App || owner.UserId != uid)
        {
            log.LogInformation("MQTT connect refused for {Client}: the password is not an app token of user {User}", e.ClientId, uid);
            e.ReasonCode = MqttConnectReasonCode.NotAuthorized;
            return Task.CompletedTask;
        }
        e.SessionItems["uid"] = uid;
        e.ReasonCode = MqttConnectReasonCode.Success;
        return Task.CompletedTask;
    }

    /// <summary>The "uid" of the connect user name: a JSON object whose uid is a decimal number.</summary>
    static string? UidOf(string? userName)
    {
        if (string.IsNullOrEmpty(userName) || userName.Length > 4096) return null;
        try
        {
            using var document = JsonDocument.Parse(userName, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("uid", out var uid)) return null;
            // Both 42 and "42" give "42". A number keeps its raw spelling, so 4.2, -42 and 1e3
            // fail the digits test below, as does text over 20 characters.
            var text = uid.ValueKind switch
            {
                JsonValueKind.Number => uid.GetRawText(),
                JsonValueKind.String => uid.GetString(),
                _ => null,
            };
            return text is { Length: > 0 and <= 20 } && text.All(char.IsAsciiDigit) ? text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    Task InterceptSubscription(InterceptingSubscriptionEventArgs e)
    {
        var topic = e.TopicFilter.Topic;
        var parsed = SubscriptionTopic.Parse(topic, out var reason);
        // A well-formed topic for an unknown id joins the path of a malformed one: parsed becomes
        // null and the reason is sent back.
        if (parsed is not null && !Exists(parsed))
        {
            parsed = null;
            reason = "no such feedback or video";
        }
        var topics = topicsByClient.GetOrAdd(e.ClientId, _ => new ConcurrentDictionary<string, SubscriptionTopic>());
        // Only a new topic needs a free place. A client holding 64 topics may repeat one of them,
        // while a 65th different one gets QuotaExceeded.
        if (parsed is not null && !topics.ContainsKey(topic) && topics.Count >= MaxSubscriptionsPerClient)
        {
            log.LogInformation("MQTT subscription refused for {Client}: more than {Max} topics", e.ClientId, MaxSubscriptionsPerClient);
            e.ProcessSubscription = false;
            e.Response.ReasonCode = MqttSubscribeReasonCode.QuotaExceeded;
            return Task.CompletedTask;
        }
        if (parsed is null)
        {
            log.LogInformation("MQTT subscription refused for {Client}: {Reason}", e.ClientId, reason);
            e.ProcessSubscription = false;
            e.Response.ReasonCode = MqttSubscribeReasonCode.TopicFilterInvalid;
            e.ReasonString = reason;
            return Task.CompletedTask;
        }
        // Recorded only after the checks pass, since PublishAsync sends to whatever this map
        // holds.
        topics[topic] = parsed;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Parse fills just one of the two ids, and that selects the query. A feedback id may belong to
    /// a media row or be a comment's own id; a video id must name media of type Video.
    /// </summary>
    bool Exists(SubscriptionTopic topic)
    {
        using var connection = database.Open();
        var sql = topic.FeedbackId is not null
            ? "SELECT 1 FROM media WHERE feedback_id = $id UNION SELECT 1 FROM comments WHERE id = $id"
            : "SELECT 1 FROM media WHERE id = $id AND type_name = 'Video'";
        return ContentDatabase.Scalar(connection, sql, null, ("$id", topic.FeedbackId ?? topic.VideoId)) is not null;
    }

    /// <summary>
    /// Injected service messages also pass through here and are let by on their sender id; anything
    /// else is dropped and answered with NotAuthorized.
    /// </summary>
    Task InterceptPublish(InterceptingPublishEventArgs e)
    {
        if (e.ClientId == ServiceClientId) return Task.CompletedTask;
        log.LogInformation("MQTT publish from {Client} dropped: clients may not publish", e.ClientId);
        e.ProcessPublish = false;
        e.Response.ReasonCode = MqttPubAckReasonCode.NotAuthorized;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Status topics have a null FeedbackId and so do not match. The comment node becomes a child
    /// of the payload, and a JsonNode can have only one parent, so callers must pass one that is
    /// not attached elsewhere.
    /// </summary>
    public Task PublishCommentAsync(string feedbackId, JsonObject comment) =>
        PublishAsync(t => t.FeedbackId == feedbackId, new JsonObject
        {
            ["live_video_comment_create_subscribe"] = new JsonObject
            {
                ["__typename"] = "LiveVideoCommentCreateResponsePayload",
                ["comment"] = comment,
            },
        });

    public Task PublishStatusAsync(string videoId, string status) =>
        PublishAsync(t => t.VideoId == videoId, new JsonObject
        {
            ["live_video_broadcast_status_update_subscribe"] = new JsonObject
            {
                ["__typename"] = "LiveVideoBroadcastStatusUpdateResponsePayload",
                ["video_id"] = videoId,
                ["video_broadcast_status"] = status,
            },
        });

    /// <summary>Sends the payload once to each subscribed topic whose record matches.</summary>
    async Task PublishAsync(Func<SubscriptionTopic, bool> matches, JsonObject payload)
    {
        if (server is null) return;
        var bytes = Encoding.UTF8.GetBytes(payload.ToJsonString());
        // Two clients with the same topic string need one message, as the server passes it on to
        // both; Distinct prevents a duplicate. Topics that differ only in client_subscription_id
        // are different strings and get one each.
        var topics = topicsByClient.Values.SelectMany(t => t).Where(t => matches(t.Value)).Select(t => t.Key).Distinct().ToList();
        foreach (var topic in topics) await PublishRawAsync(topic, bytes);
    }

    public async Task PublishRawAsync(string topic, byte[] payload)
    {
        if (server is null) return;
        var message = new MqttApplicationMessageBuilder()
            .WithTopic(topic)
            .WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce)
            .Build();
        await server.InjectApplicationMessage(new InjectedMqttApplicationMessage(message) { SenderClientId = ServiceClientId }, CancellationToken.None);
    }

    /// <summary>Disconnects one client, or every client when <paramref name="clientId"/> is null; returns how many.</summary>
    public async Task<int> DropAsync(string? clientId)
    {
        if (server is null) return 0;
        var clients = await server.GetClientsAsync();
        var count = 0;
        foreach (var client in clients.Where(c => clientId is null || c.Id == clientId))
        {
            await client.DisconnectAsync(new MqttServerClientDisconnectOptions { ReasonCode = MqttDisconnectReasonCode.AdministrativeAction });
            count++;
        }
        return count;
    }
}
