/*
 * Runs GraphQL subscriptions end to end: a test subscribes through GraphQLSubscriptionService,
 * makes the service publish by calling its control endpoints, and waits for the typed model to
 * land in a queue. The connection is static state in MqttConnection, built from
 * MqttConfig.DefaultConfig, so the constructor sets port, trust file and token before a test
 * subscribes, and Dispose drops the client again. Other tests cover bad payloads, a dropped
 * connection, sign-out, a refused token and the JSON user name.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Ostrel.ContentService;
using Ostrel.ContentService.Mqtt;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

/// <summary>Live subscriptions over loopback TLS to the service's broker, through the native channel.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class MqttSubscriptionTests : IDisposable
{
    private readonly ContentServiceFixture service;
    private readonly string viewerToken;

    public MqttSubscriptionTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Attach();
        // The port is taken from the running broker, so the service must be attached and started
        // before any config is built.
        ServiceSettings.MqttPort = service.Factory.Services.GetRequiredService<MqttBroker>().Port;
        // The setting takes a path, so the service's own authority certificate is written to a
        // file for the client to trust.
        string authorityFile = Path.Combine(service.DataDir, "app-trusts.pem");
        File.WriteAllText(authorityFile, service.Factory.Services.GetRequiredService<CertificateAuthority>().CaCertificatePem);
        ServiceSettings.CertificateAuthorityFile = authorityFile;
        viewerToken = service.AppToken(service.Viewer);
        UseToken(viewerToken, "viewer-device");
    }

    public void Dispose()
    {
        // The client goes first, while its settings and the service are still there; left alive,
        // it would carry over into the next test through the static MqttConnection.
        MqttConnection.BeforeLogout();
        MqttConfig.ResetDefault();
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// Installs a factory, so token and device take effect when a config is next built, and an
    /// existing client keeps what it was built with. The port is read at that moment too.
    /// </summary>
    private static void UseToken(string token, string device) => MqttConfig.DefaultConfig = () => new MqttConfig
    {
        host = "127.0.0.1",
        port = ServiceSettings.MqttPort,
        accessToken = token,
        clientId = device,
        user = new MqttConfig.User { uid = ulong.Parse(SeedIds.ViewerId), deviceId = device, userAgentString = "Ostrel-test/1.0" },
    };

    /// <summary>
    /// A new GUID goes into the input on each call, so two calls give different variables. A test
    /// that needs two objects on one topic has to share one sub instead.
    /// </summary>
    private static GraphQLSubscriptionRequest StatusRequest(string videoId) =>
        new(new LiveStatusSubscription { Data = new LiveStatusSubscriptionInput { ClientSubscriptionId = Guid.NewGuid().ToString(), VideoId = videoId } });

    /// <summary>
    /// Returns once isSubscribed is true, so a message published by the next statement cannot go
    /// out ahead of the subscription. The wait runs frames, and a subscription that does not
    /// complete fails here under its own description.
    /// </summary>
    private static void Subscribe<T>(GraphQLSubscriptionBase request, ConcurrentQueue<T> into) where T : class
    {
        GraphQLSubscriptionService.Instance.Subscribe<T>(request, model => into.Enqueue(model!));
        TestEnvironment.Frames(() => request.isSubscribed, "the subscription");
    }

    /// <summary>
    /// Asserting the control call's success makes a rejected change fail here, and not later as a
    /// wait that runs out.
    /// </summary>
    private void SetStatus(string videoId, string status) =>
        Assert.True(service.Control("/live-status", new JsonObject { ["video_id"] = videoId, ["status"] = status }).IsSuccessStatusCode);

    [Fact]
    public void A_status_change_reaches_the_subscription_typed_and_both_objects_on_one_topic_hear_it()
    {
        var first = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        var second = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        GraphQLSubscriptionRequest a = StatusRequest(SeedIds.LiveVideoId);
        // Same operation and variables: the same topic.
        var b = new GraphQLSubscriptionRequest(a.sub);
        Subscribe(a, first);
        Subscribe(b, second);
        Assert.Equal(a.GetTopicString(), b.GetTopicString());

        try
        {
            SetStatus(SeedIds.LiveVideoId, "LIVE_STOPPED");
            TestEnvironment.Until(() => !first.IsEmpty && !second.IsEmpty, "both subscribers");
            Assert.True(first.TryPeek(out LiveStatusSubscriptionModel? status));
            Assert.Equal(VideoBroadcastStatus.LIVE_STOPPED, status!.VideoBroadcastStatus);
            Assert.Equal(SeedIds.LiveVideoId, status.VideoId);

            // The two objects share the topic but unsubscribe separately: one subscriber is left
            // after the first call, none after the second.
            a.Unsubscribe();
            Assert.False(a.isSubscribed);
            Assert.Single(MqttConnection.SubscribersOf(b.GetTopicString()));
            b.Unsubscribe();
            Assert.Empty(MqttConnection.SubscribersOf(b.GetTopicString()));
        }
        finally
        {
            // The service is shared by the test collection, so the seeded video goes back to LIVE
            // even when an assertion above has thrown.
            SetStatus(SeedIds.LiveVideoId, "LIVE");
        }
    }

    [Fact]
    public void Another_users_comment_reaches_the_comment_subscription()
    {
        var comments = new ConcurrentQueue<LiveCommentSubscriptionModel>();
        var request = new GraphQLSubscriptionRequest(new LiveCommentSubscription
        {
            Data = new LiveCommentSubscriptionInput { ClientSubscriptionId = Guid.NewGuid().ToString(), FeedbackId = SeedIds.LiveVideoFeedbackId },
            ProfileSize = 128,
            ProfileLargeSize = 256,
        });
        Subscribe(request, comments);

        // The comment is published under the employee's id while the connection uses the viewer's
        // token, so what arrives was written by a different user.
        Assert.True(service.Control("/publish", new JsonObject
        {
            ["feedback_id"] = SeedIds.LiveVideoFeedbackId,
            ["author_id"] = SeedIds.EmployeeViewerId,
            ["text"] = "Seen from the other side",
        }).IsSuccessStatusCode);

        TestEnvironment.Until(() => !comments.IsEmpty, "the comment");
        comments.TryPeek(out LiveCommentSubscriptionModel? comment);
        Assert.Equal("Seen from the other side", comment!.Comment!.Text);
        Assert.Equal(SeedIds.EmployeeViewerId, comment.Comment.Author!.Id);
    }

    [Fact]
    public void A_payload_without_one_root_calls_nobody_and_the_next_good_one_still_arrives()
    {
        var statuses = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        GraphQLSubscriptionRequest request = StatusRequest(SeedIds.LiveVideoId);
        Subscribe(request, statuses);

        // Two roots, no root and an array: none of them has the single root property that a model
        // is read from.
        foreach (JsonNode bad in new JsonNode[] { new JsonObject { ["a"] = 1, ["b"] = 2 }, new JsonObject(), new JsonArray() })
        {
            Assert.True(service.Control("/publish", new JsonObject { ["topic"] = request.GetTopicString(), ["payload"] = bad }).IsSuccessStatusCode);
        }
        try
        {
            SetStatus(SeedIds.LiveVideoId, "LIVE_STOPPED");
            TestEnvironment.Until(() => !statuses.IsEmpty, "the good payload");
            // The good payload was published after the three bad ones, so one entry at this point
            // shows that those did not reach the callback.
            Assert.Single(statuses);
        }
        finally
        {
            SetStatus(SeedIds.LiveVideoId, "LIVE");
        }
    }

    [Fact]
    public void After_the_broker_drops_the_client_it_reconnects_and_a_status_still_arrives()
    {
        var statuses = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        GraphQLSubscriptionRequest request = StatusRequest(SeedIds.LiveVideoId);
        Subscribe(request, statuses);
        // Kept to prove at the end that the same client object reconnected and was not replaced.
        var client = MqttConnection.Client;

        Assert.True(service.Control("/drop-mqtt", new JsonObject { ["client_id"] = "viewer-device" }).IsSuccessStatusCode);
        // The drop has to be seen first. Without this wait the next one could pass at once on the
        // old connection, before the broker's drop had reached the client.
        TestEnvironment.Until(() => client!.IsConnected == false, "the drop");
        TestEnvironment.Until(() => client!.IsConnected, "the reconnect");
        try
        {
            // The resubscription runs right after the connect; a status change retried until it lands.
            TestEnvironment.Until(() =>
            {
                // Going to stopped and back makes both calls real changes in every round, so the
                // loop can repeat until the topic is subscribed again.
                SetStatus(SeedIds.LiveVideoId, "LIVE_STOPPED");
                SetStatus(SeedIds.LiveVideoId, "LIVE");
                Thread.Sleep(50);
                return !statuses.IsEmpty;
            }, "a status after the reconnect");
        }
        finally
        {
            SetStatus(SeedIds.LiveVideoId, "LIVE");
        }
        Assert.Same(client, MqttConnection.Client);
    }

    [Fact]
    public void Sign_out_drops_the_client_and_the_kept_object_subscribes_again_on_a_new_one()
    {
        GraphQLSubscriptionRequest request = StatusRequest(SeedIds.LiveVideoId);
        var statuses = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        Subscribe(request, statuses);
        var first = MqttConnection.Client;

        MqttConnection.BeforeLogout();

        Assert.Null(MqttConnection.Client);
        Assert.False(request.isSubscribed);
        // The broker is asked to drop the same client id and reports 0, so sign-out had already
        // ended the connection on the broker's side as well.
        JsonNode dropped = service.ControlJson("/drop-mqtt", new JsonObject { ["client_id"] = "viewer-device" });
        Assert.Equal(0, dropped["dropped"]!.GetValue<int>());

        // The same request object is used again, which shows that sign-out leaves it reusable; the
        // client behind it must be a new one.
        Subscribe(request, statuses);
        Assert.NotNull(MqttConnection.Client);
        Assert.NotSame(first, MqttConnection.Client);
    }

    [Fact]
    public void A_refused_connect_leaves_the_subscription_unsubscribed_and_the_next_one_builds_a_new_client()
    {
        // Replaces the token set by the constructor before the first connect, so the broker
        // refuses this client.
        UseToken("not-a-token", "viewer-device");
        using var log = new LogCapture();
        GraphQLSubscriptionRequest refused = StatusRequest(SeedIds.LiveVideoId);
        GraphQLSubscriptionService.Instance.Subscribe<LiveStatusSubscriptionModel>(refused, _ => { });
        TestEnvironment.Frames(() => MqttConnection.Client == null, "the client to be dropped");
        // A few more frames let work that is still queued run, so the flag is checked after it had
        // a chance to change.
        for (int i = 0; i < 5; i++)
        {
            EngineRuntime.Step();
        }
        Assert.False(refused.isSubscribed);

        UseToken(viewerToken, "viewer-device");
        var statuses = new ConcurrentQueue<LiveStatusSubscriptionModel>();
        Subscribe(StatusRequest(SeedIds.LiveVideoId), statuses);
        Assert.True(MqttConnection.Client!.IsConnected);
        // The log capture spans both the refused and the accepted connect, and the valid token
        // must not show up in either.
        Assert.DoesNotContain(log.Texts, t => t.Contains(viewerToken, StringComparison.Ordinal));
    }

    [Fact]
    public void The_user_name_is_json_with_its_keys_in_order_and_values_that_cannot_break_out()
    {
        var config = new MqttConfig { user = new MqttConfig.User { deviceId = "d", uid = 42, userAgentString = "a" } };
        // An exact string comparison, because parsing would hide a change in key order or a uid
        // written as a quoted string.
        Assert.Equal("{\"publish_format\":\"JSON\",\"device_id\":\"d\",\"uid\":42,\"agent\":\"a\"}", config.GetSerializedUsername());

        // Pasted in unescaped, this text would close the agent value and add a second uid of 1.
        // Escaped properly, uid stays 42 and the text comes back whole.
        config.user.userAgentString = "x\",\"uid\":1,\"y\":\"";
        JsonNode parsed = JsonNode.Parse(config.GetSerializedUsername())!;
        Assert.Equal(42UL, parsed["uid"]!.GetValue<ulong>());
        Assert.Equal("x\",\"uid\":1,\"y\":\"", parsed["agent"]!.GetValue<string>());
    }
}
