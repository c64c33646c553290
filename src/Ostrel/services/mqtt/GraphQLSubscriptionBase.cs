/*
 * Carries a subscription from topic to callback. A subclass supplies the definition, from which
 * the topic string is built once and kept. Subscribe must be stepped to its end as a routine; it
 * registers this object with MqttConnection, which then calls Publish for each message.
 * Unsubscribe takes the object out again and leaves it ready for another Subscribe.
 */
using System.Collections;
using Ostrel.Foundation;
using Ostrel.ServiceContract;

namespace Ostrel.Services;

/// <summary>A subscription that knows its topic and is itself the subscriber of that topic.</summary>
public abstract partial class GraphQLSubscriptionBase : IGraphQLSubscription, ISubscriber, IDisposable
{
    public const string V3_SUBSCRIPTION_STRING_FORMAT = SubscriptionTopics.Format;
    public const string NO_PAGE_IMPERSONATION = SubscriptionTopics.NoPageImpersonation;

    /// <summary>
    /// Written by the Subscribe routine, by Unsubscribe and by sign-out, which may run on different
    /// threads.
    /// </summary>
    private volatile bool subscribed;
    private Action<string>? callback_;
    private string? cachedTopicString_;
    protected readonly string clientSubscriptionId_ = Guid.NewGuid().ToString();
    private SubscriptionDefinition _subscriptionDefinition;

    public virtual bool isSubscribed => subscribed;

    public SubscriptionDefinition Definition
    {
        get
        {
            // A definition with all three texts null counts as not built, so
            // GetSubscriptionDefinition would run again on the next read.
            if (_subscriptionDefinition.IsEmpty)
            {
                _subscriptionDefinition = GetSubscriptionDefinition();
            }
            return _subscriptionDefinition;
        }
    }

    public virtual string GetTopicString()
    {
        if (string.IsNullOrEmpty(cachedTopicString_))
        {
            SubscriptionDefinition definition = Definition;
            cachedTopicString_ = string.Format(System.Globalization.CultureInfo.InvariantCulture, V3_SUBSCRIPTION_STRING_FORMAT,
                NO_PAGE_IMPERSONATION, definition.persistedQueryId, definition.queryVariables);
        }
        return cachedTopicString_;
    }

    /// <summary>
    /// As an iterator it runs nothing, not even the null check, until the first MoveNext.
    /// </summary>
    public virtual IEnumerator Subscribe(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (subscribed)
        {
            MqttLog.Warning("Subscription with topic " + GetTopicString() + " is already subscribed. No action taken.");
            yield break;
        }
        // Set before the connection adds this object, so a message that arrives at once finds its
        // callback.
        callback_ = callback;
        IEnumerator topic = MqttConnection.Subscribe(GetTopicString(), this);
        while (topic.MoveNext())
        {
            yield return topic.Current;
        }
        // Reached only when the connection's routine ended without an exception.
        subscribed = true;
        MqttLog.OnSubscribe(Definition.callName ?? GetTopicString());
    }

    public virtual void Unsubscribe()
    {
        if (!subscribed)
        {
            return;
        }
        // The flag is cleared only when the connection removed this object from the topic.
        if (MqttConnection.Unsubscribe(GetTopicString(), this))
        {
            subscribed = false;
        }
        MqttLog.OnUnsubscribe(Definition.callName ?? GetTopicString());
    }

    /// <summary>Hands the payload to the callback on a background thread (the receive thread must not wait on it).</summary>
    public virtual void Publish(string payload)
    {
        MqttLog.OnReceivePayload(Definition.callName, payload);
        // The local copy ties this payload to the callback that was current on arrival.
        Action<string>? callback = callback_;
        if (callback != null)
        {
            DefaultBackgroundExecutor.Instance.Submit(() => callback(payload));
        }
    }

    public virtual void Dispose() => Unsubscribe();

    /// <summary>The connection is gone (sign-out): the next <see cref="Subscribe"/> subscribes again.</summary>
    internal void MarkUnsubscribed() => subscribed = false;

    protected abstract SubscriptionDefinition GetSubscriptionDefinition();
}
