using System.Globalization;

namespace Ostrel.ServiceContract;

/// <summary>MQTT topics of GraphQL subscriptions.</summary>
public static class SubscriptionTopics
{
    public const string Format = "/graphql/3/graphqlsubscriptions/{0}/{1}/{2}";
    public const string NoPageImpersonation = "0";
    public const string Prefix = "/graphql/3/graphqlsubscriptions/";

    /// <summary>The topic of an operation and its variables, given as one JSON object text.</summary>
    public static string For(ulong docId, string variablesJson) =>
        string.Format(CultureInfo.InvariantCulture, Format, NoPageImpersonation,
            docId.ToString(CultureInfo.InvariantCulture), variablesJson);
}
