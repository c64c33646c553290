/*
 * Tests the MQTT broker over TLS on the loopback address: who may connect, which topics are
 * granted, and what is delivered. Options, UserName and the two topic builders make the inputs,
 * and ConnectAsync gives most tests a client already signed in as the employee viewer. Deliveries
 * arrive on the client's own threads, so the tests collect them in concurrent queues and poll with
 * WaitUntil. Handlers are attached and topics subscribed before the HTTP call that triggers a
 * message, because a message sent earlier would be missed.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Ostrel.ContentService.Mqtt;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another against a single ServiceFixture, so a record
/// changed by one test stays changed for the later ones.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class MqttTests(ServiceFixture service)
{
    /// <summary>
    /// One limit for both the MQTT client's own timeout and the polling below; it is reached only
    /// when something fails.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The uid goes in once inside a string and once bare, so it must be numeric text to give valid
    /// JSON. UserName("42") yields "device_id":"dev-42" and "uid":42.
    /// </summary>
    static string UserName(string uid) =>
        $$"""{"publish_format":"JSON","device_id":"dev-{{uid}}","uid":{{uid}},"agent":"OstrelTest/1.0"}""";

    /// <summary>
    /// A random client id keeps connections apart, since a broker closes an existing session when a
    /// second client arrives with the same id. Pass clientId only when the test must name the
    /// client later. The server certificate is checked against the service's own CA certificate,
    /// not the machine's trust store.
    /// </summary>
    MqttClientOptions Options(string userName, string password, string? clientId = null, MqttProtocolVersion version = MqttProtocolVersion.V500) =>
        new MqttClientOptionsBuilder()
            .WithTcpServer("127.0.0.1", service.Broker.Port)
            .WithProtocolVersion(version)
            .WithClientId(clientId ?? "test-" + Guid.NewGuid().ToString("N")[..10])
            .WithCredentials(userName, password)
            .WithCleanSession()
            .WithTimeout(Wait)
            .WithTlsOptions(o => o.UseTls().WithCertificateValidationHandler(e =>
                CertificateAuthority.Validate(service.Authority.CaCertificate, new X509Certificate2(e.Certificate))))
            .Build();

    /// <summary>
    /// The caller owns the returned client and must dispose it. The connect result is asserted
    /// here, so a later failure in a test is not a hidden login failure.
    /// </summary>
    async Task<IMqttClient> ConnectAsync(MqttProtocolVersion version = MqttProtocolVersion.V500)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        var result = await client.ConnectAsync(Options(UserName(SeedIds.EmployeeViewerId), service.EmployeeAppToken, version: version));
        Assert.Equal(MqttClientConnectResultCode.Success, result.ResultCode);
        return client;
    }

    /// <summary>
    /// The variables JSON is itself part of the topic, so two subscriptions to the same feedback
    /// that differ only in clientSubscriptionId are two different topics.
    /// </summary>
    static string CommentTopic(string feedbackId, string clientSubscriptionId) =>
        SubscriptionTopics.For(ServiceDocIds.LiveCommentSubscription,
            $$"""{"data":{"client_subscription_id":"{{clientSubscriptionId}}","feedback_id":"{{feedbackId}}"},"profile_size":128,"profile_large_size":256}""");

    /// <summary>
    /// Three dollar signs are needed because the JSON ends in two closing braces. With two, that
    /// pair would be read as the end of an interpolation.
    /// </summary>
    static string StatusTopic(string videoId, string clientSubscriptionId) =>
        SubscriptionTopics.For(ServiceDocIds.LiveStatusSubscription,
            $$$"""{"data":{"client_subscription_id":"{{{clientSubscriptionId}}}","video_id":"{{{videoId}}}"}}""");

    /// <summary>
    /// Theory data is static and is built without the fixture, so tokens appear as placeholders in
    /// braces that the test swaps for real ones. The first column only labels a failure.
    /// </summary>
    public static TheoryData<string, string, string, MqttClientConnectResultCode> Connects => new()
    {
        { "app token of the uid", SeedIds.EmployeeViewerId, "{employee-app}", MqttClientConnectResultCode.Success },
        { "token of another user", SeedIds.ViewerId, "{employee-app}", MqttClientConnectResultCode.NotAuthorized },
        { "phone token", SeedIds.EmployeeViewerId, "{employee-phone}", MqttClientConnectResultCode.NotAuthorized },
        { "unknown token", SeedIds.EmployeeViewerId, "nope", MqttClientConnectResultCode.NotAuthorized },
        { "user name not JSON", "not-json", "{employee-app}", MqttClientConnectResultCode.BadUserNameOrPassword },
    };

    [Theory]
    [MemberData(nameof(Connects))]
    public async Task Connect_needs_an_app_token_of_the_user_named_in_the_user_name(string why, string uid, string password, MqttClientConnectResultCode expected)
    {
        password = password.Replace("{employee-app}", service.EmployeeAppToken).Replace("{employee-phone}", service.Employee.AccessToken);
        // The uid "not-json" is a marker for this test: it selects a user name that is not JSON at
        // all, while other values go through UserName.
        var userName = uid == "not-json" ? "plain-user" : UserName(uid);
        using var client = new MqttClientFactory().CreateMqttClient();
        string outcome;
        // A refusal may come back as a result code or be thrown as an exception. Both are reduced
        // to text, and the test then looks for the name of the expected code in it, for example
        // NotAuthorized.
        try
        {
            outcome = (await client.ConnectAsync(Options(userName, password))).ResultCode.ToString();
        }
        catch (MQTTnet.Adapter.MqttConnectingFailedException e)
        {
            outcome = e.Message;
        }
        Assert.True(outcome.Contains(expected.ToString(), StringComparison.Ordinal), $"{why}: {outcome}");
        // Checks the connection state too, so a refused client must really be left unconnected.
        Assert.Equal(expected == MqttClientConnectResultCode.Success, client.IsConnected);
    }

    /// <summary>
    /// The refused rows each break one condition: the record is missing or of the wrong kind, the
    /// topic holds a wildcard, the operation is not a live subscription, or the variables lack the
    /// subscription id or do not parse. GrantedQoS2 matches the ExactlyOnce level the test asks
    /// for. In the row with broken JSON, the doubled brace is an escape, so the topic ends in
    /// "{oops".
    /// </summary>
    public static TheoryData<string, string, MqttClientSubscribeResultCode> Topics => new()
    {
        { "comments of a live video", CommentTopic(SeedIds.LiveVideoFeedbackId, "c1"), MqttClientSubscribeResultCode.GrantedQoS2 },
        { "status of a live video", StatusTopic(SeedIds.LiveVideoId, "c2"), MqttClientSubscribeResultCode.GrantedQoS2 },
        { "unknown feedback", CommentTopic("600000000099999", "c3"), MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "status of a photo", StatusTopic(SeedIds.ManyCommentsMediaId, "c4"), MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "multi-level wildcard", SubscriptionTopics.Prefix + "#", MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "single-level wildcard", SubscriptionTopics.Prefix + "0/+/x", MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "other operation", SubscriptionTopics.For(ServiceDocIds.OstrelTabsQuery, "{\"data\":{}}"), MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "no client subscription id", SubscriptionTopics.For(ServiceDocIds.LiveCommentSubscription, $$$"""{"data":{"feedback_id":"{{{SeedIds.LiveVideoFeedbackId}}}"}}"""), MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "variables not JSON", SubscriptionTopics.Prefix + $"0/{ServiceDocIds.LiveCommentSubscription}/{{oops", MqttClientSubscribeResultCode.TopicFilterInvalid },
        { "other topic", "/chat/room", MqttClientSubscribeResultCode.TopicFilterInvalid },
    };

    [Theory]
    [MemberData(nameof(Topics))]
    public async Task Only_literal_topics_of_existing_live_records_are_granted(string why, string topic, MqttClientSubscribeResultCode expected)
    {
        using var client = await ConnectAsync();
        // A refused topic does not throw here; the refusal is read from the result item. One
        // filter is sent, so exactly one item is expected.
        var result = await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(topic, MqttQualityOfServiceLevel.ExactlyOnce).Build());
        Assert.True(expected == result.Items.Single().ResultCode, $"{why}: {result.Items.Single().ResultCode}");
    }

    [Fact]
    public async Task A_client_may_hold_at_most_64_topics()
    {
        using var client = await ConnectAsync();
        // The bound is the broker's constant, not the number in the test's name. Each round uses a
        // new subscription id, q0, q1 and so on, so it adds a topic instead of repeating one.
        for (var i = 0; i < MqttBroker.MaxSubscriptionsPerClient; i++)
        {
            var granted = await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
                .WithTopicFilter(CommentTopic(SeedIds.LiveVideoFeedbackId, "q" + i), MqttQualityOfServiceLevel.ExactlyOnce).Build());
            Assert.Equal(MqttClientSubscribeResultCode.GrantedQoS2, granted.Items.Single().ResultCode);
        }
        // The same live feedback was granted in every round above, so only the count can explain
        // this refusal. The client must still hold all its earlier topics at this point.
        var refused = await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(CommentTopic(SeedIds.LiveVideoFeedbackId, "one-too-many"), MqttQualityOfServiceLevel.ExactlyOnce).Build());
        Assert.Equal(MqttClientSubscribeResultCode.QuotaExceeded, refused.Items.Single().ResultCode);
    }

    [Fact]
    public async Task A_comment_made_over_graphql_reaches_each_subscribed_topic_once_and_client_publishes_reach_nobody()
    {
        var feedback = SeedIds.LiveVideoFeedbackId;
        var received = new ConcurrentQueue<(string Topic, string Payload)>();
        // One client speaks MQTT 3.1.1 and the other the default, 5.0, so delivery is checked for
        // both protocol versions.
        using var first = await ConnectAsync(MqttProtocolVersion.V311);
        using var second = await ConnectAsync();
        foreach (var c in new[] { first, second })
            c.ApplicationMessageReceivedAsync += e =>
            {
                received.Enqueue((e.ApplicationMessage.Topic, Encoding.UTF8.GetString(e.ApplicationMessage.Payload)));
                return Task.CompletedTask;
            };
        var firstTopic = CommentTopic(feedback, "sub-a");
        var secondTopic = CommentTopic(feedback, "sub-b");
        // Belongs to another feedback and is held by the second client only. It carries the marker
        // that ends the wait further down.
        var otherTopic = CommentTopic(SeedIds.ManyCommentsFeedbackId, "sub-c");
        await first.SubscribeAsync(firstTopic, MqttQualityOfServiceLevel.ExactlyOnce);
        await second.SubscribeAsync(secondTopic, MqttQualityOfServiceLevel.ExactlyOnce);
        await second.SubscribeAsync(otherTopic, MqttQualityOfServiceLevel.ExactlyOnce);

        // A client's own publish is dropped: nothing reaches the topic.
        await second.PublishStringAsync(secondTopic, "{\"forged\":true}", MqttQualityOfServiceLevel.AtLeastOnce);

        var text = "Live hello " + Guid.NewGuid().ToString("N")[..6];
        var created = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.CommentCreateMutation,
            CommentInput(feedback, text));
        var commentId = created["comment"]!["id"]!.GetValue<string>();

        // Waiting for at least two, not exactly two, lets a duplicate reach the exact count below
        // and fail there with a clear message instead of a timeout.
        await WaitUntil(() => received.Count(r => r.Payload.Contains(commentId)) >= 2);
        // Give a stray duplicate or forged message the chance to arrive before counting.
        await service.DataAsync(service.ViewerAppToken, ServiceDocIds.CommentCreateMutation,
            CommentInput(SeedIds.ManyCommentsFeedbackId, "marker"));
        await WaitUntil(() => received.Any(r => r.Topic == otherTopic));

        var mine = received.Where(r => r.Payload.Contains(commentId)).ToList();
        Assert.Equal(2, mine.Count);
        // Delivery order between two clients is not fixed, so the topics are sorted first. They
        // differ only in sub-a and sub-b, which gives the expected order.
        Assert.Equal([firstTopic, secondTopic], mine.Select(m => m.Topic).Order());
        Assert.DoesNotContain(received, r => r.Payload.Contains("forged"));
        var payload = JsonNode.Parse(mine[0].Payload)!.AsObject();
        // The payload must have a single root property; its name is not checked, only the comment
        // below it.
        var root = Assert.Single(payload);
        Assert.Equal(text, root.Value!["comment"]!["text"]!.GetValue<string>());
        Assert.Equal(SeedIds.ViewerId, root.Value!["comment"]!["author"]!["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_status_change_by_control_reaches_status_subscribers()
    {
        // Nothing here sets the status back, so later tests on the shared service may find this
        // video as VOD_READY.
        var video = "500000000000010";
        var received = new ConcurrentQueue<string>();
        using var client = await ConnectAsync();
        client.ApplicationMessageReceivedAsync += e =>
        {
            received.Enqueue(Encoding.UTF8.GetString(e.ApplicationMessage.Payload));
            return Task.CompletedTask;
        };
        await client.SubscribeAsync(StatusTopic(video, "status-1"), MqttQualityOfServiceLevel.ExactlyOnce);
        var response = await service.ControlAsync("/live-status", new JsonObject { ["video_id"] = video, ["status"] = "VOD_READY" });
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        await WaitUntil(() => !received.IsEmpty);
        var root = Assert.Single(JsonNode.Parse(received.First())!.AsObject());
        Assert.Equal("VOD_READY", root.Value!["video_broadcast_status"]!.GetValue<string>());
    }

    [Fact]
    public async Task Drop_control_disconnects_the_client()
    {
        // Turns the disconnect event into a task the test can await. TrySetResult is used because
        // the event could fire again, and a second SetResult would throw.
        var disconnected = new TaskCompletionSource();
        // The control call has to name the client, so the id is chosen here. Its random part means
        // that the drop should match one connection, hence the expected count of 1.
        var clientId = "drop-" + Guid.NewGuid().ToString("N")[..8];
        using var client = new MqttClientFactory().CreateMqttClient();
        client.DisconnectedAsync += _ => { disconnected.TrySetResult(); return Task.CompletedTask; };
        await client.ConnectAsync(Options(UserName(SeedIds.EmployeeViewerId), service.EmployeeAppToken, clientId));
        var response = await service.ControlAsync("/drop-mqtt", new JsonObject { ["client_id"] = clientId });
        Assert.Equal(1, JsonNode.Parse(await response.Content.ReadAsStringAsync())!["dropped"]!.GetValue<int>());
        // The HTTP answer can arrive before the client notices that its connection is gone, so the
        // test waits for the event, and fails with a TimeoutException after ten seconds.
        await disconnected.Task.WaitAsync(Wait);
        Assert.False(client.IsConnected);
    }

    /// <summary>
    /// Built as a JSON tree, so quotes or other special characters in the text are escaped when it
    /// is serialized.
    /// </summary>
    static JsonNode CommentInput(string feedbackId, string text) => new JsonObject
    {
        ["input"] = new JsonObject { ["feedback_id"] = feedbackId, ["message"] = new JsonObject { ["text"] = text } },
    };

    /// <summary>
    /// Tests the condition before the deadline, so a condition that already holds returns at once
    /// even if time is up. The condition runs about every 10 ms and should be cheap and free of
    /// side effects.
    /// </summary>
    static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not met in time");
            await Task.Delay(10);
        }
    }
}
