/*
 * Turns an IGraphQLOperation into a definition: its persisted query id as culture-invariant text
 * and its parameters as JSON. The call name is null, so the subscribe log shows the topic string
 * instead.
 */
using System.Globalization;

namespace Ostrel.Services;

/// <summary>A subscription operation sent over MQTT.</summary>
public sealed class GraphQLSubscriptionRequest(IGraphQLOperation sub) : GraphQLSubscriptionBase
{
    public readonly IGraphQLOperation sub = sub;

    protected override SubscriptionDefinition GetSubscriptionDefinition() =>
        new(sub.GetPersistedQueryID().ToString(CultureInfo.InvariantCulture), GraphQLVariables.ToJson(sub.GetParams()), null);
}
