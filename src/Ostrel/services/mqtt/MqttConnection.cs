/*
 * Shares one MQTT client among the subscriptions. Subscribe waits for InitMqttClient, subscribes
 * the topic at the broker and then adds the subscriber; OnMessage looks up the topic and calls
 * Publish on each one. Changes to the map, the client, the connect task and the lifetime source
 * are made under writeLock, while the map and the client are volatile so that other threads can
 * read them without it. A dropped connection goes through OnDisconnected to ReconnectAsync, and
 * BeforeLogout cancels the lifetime so that a signed-out client is not revived.
 */
using System.Collections;
using System.Collections.Immutable;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>
/// The app's one MQTT client: connected on the first subscription, handing each message to its topic's
/// subscribers. The subscriber map is replaced whole on each change, so the receive thread reads it without a lock.
/// A lost connection is retried (1 s, doubling to 60 s) and the topics that still have subscribers are subscribed again.
/// </summary>
public static class MqttConnection
{
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);

    private static readonly object writeLock = new();
    /// <summary>
    /// Topics match by exact, case-sensitive text. A topic whose last subscriber left stays as a
    /// key with an empty list.
    /// </summary>
    private static volatile ImmutableDictionary<string, ImmutableList<ISubscriber>> sSubscribers_ =
        ImmutableDictionary<string, ImmutableList<ISubscriber>>.Empty.WithComparers(StringComparer.Ordinal);
    private static volatile IMqttClient? sClient_;
    private static Task<IMqttClient>? sInit_;
    /// <summary>
    /// Replaced at each sign-out, so a client's handlers hold the token of the session that made
    /// it.
    /// </summary>
    private static CancellationTokenSource sLifetime_ = new();

    /// <summary>The current client (tests and diagnostics).</summary>
    public static IMqttClient? Client => sClient_;

    /// <summary>Subscribes a topic and adds the subscriber, connecting first when there is no client (a routine).</summary>
    public static IEnumerator Subscribe(string topic, ISubscriber subscriber)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        ArgumentNullException.ThrowIfNull(subscriber);
        Task<IMqttClient> init = InitMqttClient();
        // Polling by yield leaves the calling thread free while the connect runs.
        while (!init.IsCompleted)
        {
            yield return null;
        }
        // Raises the original connect exception here, inside the routine, and not an
        // AggregateException.
        IMqttClient client = init.GetAwaiter().GetResult();
        // Sent for each subscriber, even on a topic already held; the broker replaces an equal
        // subscription instead of doubling it.
        Task subscribe = SubscribeAtClient(client, topic);
        while (!subscribe.IsCompleted)
        {
            yield return null;
        }
        subscribe.GetAwaiter().GetResult();
        if (!AddSubscriber(topic, subscriber))
        {
            MqttLog.Warning("Subscribed is already subscribed to topic: " + topic);
        }
    }

    public static bool Unsubscribe(string topic, ISubscriber subscriber)
    {
        if (string.IsNullOrEmpty(topic))
        {
            throw new ArgumentException("topic cannot be null or empty", nameof(topic));
        }
        if (subscriber == null)
        {
            throw new ArgumentNullException(nameof(subscriber), "subscriber cannot be null");
        }
        IMqttClient? client = sClient_;
        bool emptied;
        lock (writeLock)
        {
            if (client == null || !sSubscribers_.TryGetValue(topic, out ImmutableList<ISubscriber>? list) || !list.Contains(subscriber))
            {
                MqttLog.Warning("No with that topic/subscriber found, cannot unsubscribe.");
                return false;
            }
            ImmutableList<ISubscriber> remaining = list.Remove(subscriber);
            sSubscribers_ = sSubscribers_.SetItem(topic, remaining);
            emptied = remaining.IsEmpty;
        }
        // The network call stays outside the lock. With two subscribers, removing the first leaves
        // one and sends nothing; removing the second empties the list and tells the broker.
        if (emptied && client.IsConnected)
        {
            // Not awaited: the method returns true before the broker answers, and a failure is
            // only logged.
            _ = client.UnsubscribeAsync(new MqttClientUnsubscribeOptionsBuilder().WithTopicFilter(topic).Build())
                .ContinueWith(t => MqttLog.Warning("unsubscribe failed: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
        }
        return true;
    }

    /// <summary>The shared connect: one client for every caller until it fails or the user signs out.</summary>
    public static Task<IMqttClient> InitMqttClient()
    {
        lock (writeLock)
        {
            if (sInit_ != null && !sInit_.IsFaulted)
            {
                return sInit_;
            }
            MqttLog.Info("Initializing MQTT Connection ...");
            MqttConfig config = MqttConfig.DefaultConfig();
            IMqttClient client = MqttClientFactory.Build(config);
            CancellationToken lifetime = sLifetime_.Token;
            client.ApplicationMessageReceivedAsync += OnMessage;
            client.DisconnectedAsync += e => OnDisconnected(client, e, lifetime);
            sClient_ = client;
            // Keeps code that waits on the task from running inside TrySetResult on the connecting
            // thread.
            var done = new TaskCompletionSource<IMqttClient>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Connect blocks until the attempt ends, so it goes to the background executor while
            // callers wait on the task.
            DefaultBackgroundExecutor.Instance.Submit(() => Connect(client, config, done));
            sInit_ = done.Task;
            return sInit_;
        }
    }

    /// <summary>Sign-out: disconnects and forgets the client; kept subscription objects will subscribe again.</summary>
    public static void BeforeLogout()
    {
        IMqttClient? client;
        ImmutableDictionary<string, ImmutableList<ISubscriber>> old;
        lock (writeLock)
        {
            // State is cleared before the disconnect below, so the closing event finds a cancelled
            // lifetime and no current client, and starts no reconnect.
            sLifetime_.Cancel();
            sLifetime_ = new CancellationTokenSource();
            client = sClient_;
            sClient_ = null;
            sInit_ = null;
            old = sSubscribers_;
            sSubscribers_ = sSubscribers_.Clear();
        }
        // These objects still count as subscribed; without the reset, their next Subscribe would
        // only warn and stop.
        foreach (ISubscriber subscriber in old.Values.SelectMany(list => list))
        {
            (subscriber as GraphQLSubscriptionBase)?.MarkUnsubscribed();
        }
        if (client != null)
        {
            try
            {
                // Waits at most 5 seconds, so sign-out goes on when the broker does not answer.
                client.DisconnectAsync().Wait(TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is AggregateException or ObjectDisposedException or InvalidOperationException)
            {
                MqttLog.Warning("disconnect failed: " + e.GetBaseException().Message);
            }
            client.Dispose();
        }
    }

    /// <summary>The topic's current subscribers (a snapshot).</summary>
    public static IReadOnlyList<ISubscriber> SubscribersOf(string topic) =>
        sSubscribers_.TryGetValue(topic, out ImmutableList<ISubscriber>? list) ? list : [];

    private static void Connect(IMqttClient client, MqttConfig config, TaskCompletionSource<IMqttClient> done)
    {
        Exception? failure = null;
        try
        {
            client.ConnectAsync(MqttClientFactory.Options(config)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            failure = e;
        }
        // The connected state decides, not the lack of an exception; a caught one becomes the
        // inner exception below.
        if (client.IsConnected)
        {
            MqttLog.Info("MQTT Connection open.");
            done.TrySetResult(client);
            return;
        }
        // After a sign-out, sClient_ may be null or a newer client, which must be left alone.
        lock (writeLock)
        {
            // A failed connect drops the client: the next subscription builds a new one.
            if (sClient_ == client)
            {
                sClient_ = null;
            }
        }
        client.Dispose();
        // Once the task has faulted, InitMqttClient stops sharing it and builds a new client.
        done.TrySetException(new InvalidOperationException(
            "Could not initiate MQTT Connection, check network connectivity and MQTTConfig credentials.", failure));
    }

    private static Task SubscribeAtClient(IMqttClient client, string topic) =>
        client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(topic, MqttQualityOfServiceLevel.ExactlyOnce).Build());

    /// <summary>
    /// Returns false, with the map unchanged, when the topic already lists this subscriber.
    /// </summary>
    private static bool AddSubscriber(string topic, ISubscriber subscriber)
    {
        lock (writeLock)
        {
            ImmutableList<ISubscriber> list = sSubscribers_.TryGetValue(topic, out ImmutableList<ISubscriber>? existing) ? existing : [];
            if (list.Contains(subscriber))
            {
                return false;
            }
            sSubscribers_ = sSubscribers_.SetItem(topic, list.Add(subscriber));
            return true;
        }
    }

    private static Task OnMessage(MqttApplicationMessageReceivedEventArgs e)
    {
        if (sSubscribers_.TryGetValue(e.ApplicationMessage.Topic, out ImmutableList<ISubscriber>? list))
        {
            // Decoded once; the subscribers get the same string one after another, so a slow
            // Publish delays the next.
            string payload = Encoding.UTF8.GetString(e.ApplicationMessage.Payload);
            // The list is immutable, so subscribing or unsubscribing during the loop does not
            // disturb it.
            foreach (ISubscriber subscriber in list)
            {
                subscriber.Publish(payload);
            }
        }
        return Task.CompletedTask;
    }

    private static Task OnDisconnected(IMqttClient client, MqttClientDisconnectedEventArgs e, CancellationToken lifetime)
    {
        MqttLog.Info("MQTT Connection closed.");
        // A failed connect attempt also raises this event, but with ClientWasConnected false, so
        // it starts no second retry loop.
        if (e.ClientWasConnected && !lifetime.IsCancellationRequested && sClient_ == client)
        {
            _ = Task.Run(() => ReconnectAsync(client, lifetime));
        }
        return Task.CompletedTask;
    }

    private static async Task ReconnectAsync(IMqttClient client, CancellationToken lifetime)
    {
        TimeSpan delay = FirstRetryDelay;
        // Ends on sign-out, when another client has taken over, or once this one is connected.
        while (!lifetime.IsCancellationRequested && sClient_ == client && !client.IsConnected)
        {
            try
            {
                // The wait comes before each attempt; repeated failures give 1, 2, 4, 8, 16, 32
                // and then 60 seconds, as 64 is capped.
                await Task.Delay(delay, lifetime);
                // DefaultConfig is called for each attempt, so the options follow what it returns
                // now, not at the first connect.
                await client.ConnectAsync(MqttClientFactory.Options(MqttConfig.DefaultConfig()), lifetime);
                foreach ((string topic, ImmutableList<ISubscriber> list) in sSubscribers_)
                {
                    // An empty list means the last subscriber has left, so the topic is not
                    // subscribed again.
                    if (!list.IsEmpty)
                    {
                        await SubscribeAtClient(client, topic);
                    }
                }
                MqttLog.Info("MQTT Connection open.");
                return;
            }
            catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
            {
                // Sign-out ended the wait or the connect; a cancellation from elsewhere goes to
                // the general catch below.
                return;
            }
            catch (Exception ex)
            {
                MqttLog.Warning("reconnect failed: " + ex.GetBaseException().Message);
                delay = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, delay.Ticks * 2));
            }
        }
    }
}
